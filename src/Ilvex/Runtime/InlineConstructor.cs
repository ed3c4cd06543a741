using Ilvex.TypeSystem;
namespace Ilvex.Runtime;

/// <summary>
/// A constructor whose body only copies its arguments into fields of the new instance (after an optional call to
/// the object constructor). Allocation sites run it as a handful of slot copies instead of a call with its own frame.
/// </summary>
internal sealed class InlineConstructor
{
    /// <summary>One field store: the field's index and the constructor argument (1 = the first after this) it takes.</summary>
    internal readonly struct Store(int field, int arg, bool wholeSlot)
    {
        public readonly int Field = field;
        public readonly int Arg = arg;
        /// <summary>The object part travels too (references, native ints); otherwise only the 64-bit part.</summary>
        public readonly bool WholeSlot = wholeSlot;
    }

    private readonly Store[] _stores;

    /// <summary>The field stores, in the order the constructor makes them.</summary>
    internal ReadOnlySpan<Store> Stores => _stores;

    private InlineConstructor(Store[] stores, bool storesEveryField)
    {
        _stores = stores;
        StoresEveryField = storesEveryField;
    }

    /// <summary>Every field of the instance is written, so a reused box needs no clearing first.</summary>
    public bool StoresEveryField { get; }

    /// <summary>
    /// Fills the fields of <paramref name="obj"/> from the constructor arguments, which start at absolute slot
    /// <paramref name="firstArg"/> (where the call would have shifted them up by one to make room for this).
    /// </summary>
    public void Run(ScriptObject obj, Slot[] st, int firstArg)
    {
        var fields = obj.Fields;
        foreach (var s in _stores)
        {
            ref var src = ref st[firstArg + s.Arg - 1];
            if (s.WholeSlot) fields[s.Field] = src;
            else fields[s.Field].L = src.L;
        }
    }

    /// <summary>The inline form of a decoded instance constructor, or null when its body does anything else.</summary>
    public static InlineConstructor? TryCreate(ScriptMethod m, MethodBody body)
    {
        if (m.IsStatic || m.Name != ".ctor" || body.Clauses.Length != 0) return null;
        var ps = m.ParameterTypes;
        foreach (var p in ps)
            if (p.Kind is SlotKind.Struct or SlotKind.HostStruct or SlotKind.Ptr) return null; // struct values would need a copy
        var isStruct = m.DeclaringType.IsValueType;
        // what each evaluation-stack slot holds: the argument it was copied from (-1: unknown) and whether only its 64-bit part
        var holds = new int[body.FrameSize];
        var onlyL = new bool[body.FrameSize];
        Array.Fill(holds, -1);
        for (var a = 0; a < body.ArgCount; a++) holds[a] = a; // a store may read an argument slot directly
        var stores = new List<Store>();
        foreach (var ins in body.Code)
        {
            switch (ins.Op)
            {
                case Op.Nop:
                    continue;
                case Op.Mov or Op.MovL:
                    if (ins.A < body.StackBase || ins.A >= holds.Length || ins.B < 0 || ins.B >= body.ArgCount) return null;
                    holds[ins.A] = ins.B;
                    onlyL[ins.A] = ins.Op == Op.MovL;
                    continue;
                case Op.CallHost:
                {
                    // the object constructor does nothing; any other base constructor (a host base class) is real work
                    if (isStruct || ins.B < 0 || ins.B >= holds.Length || holds[ins.B] != 0 || onlyL[ins.B]) return null;
                    var site = (HostCallSite)ins.Obj!;
                    if (site.IsRedirected || site.Method.DeclaringType != typeof(object)) return null;
                    holds[ins.B] = -1;
                    continue;
                }
                case Op.StFld or Op.StFldL or Op.StFldPtr:
                {
                    if (ins.Op == Op.StFldPtr != isStruct) return null;
                    if (ins.A < 0 || ins.A >= holds.Length || holds[ins.A] != 0 || onlyL[ins.A]) return null;
                    if (ins.B < 0 || ins.B >= holds.Length || holds[ins.B] < 1) return null;
                    var wholeSlot = ins.Op != Op.StFldL && !onlyL[ins.B];
                    stores.Add(new Store((int)ins.K, holds[ins.B], wholeSlot));
                    continue;
                }
                case Op.RetVoid:
                {
                    var fieldCount = m.DeclaringType.InstanceFieldCount;
                    var stored = new bool[fieldCount];
                    foreach (var s in stores)
                        if (s.Field >= 0 && s.Field < fieldCount) stored[s.Field] = true;
                    return new InlineConstructor([.. stores], Array.TrueForAll(stored, x => x));
                }
                default:
                    return null;
            }
        }
        return null;
    }
}
