using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Ilvex.Metadata;
using Ilvex.Runtime;
using MethodBody = Ilvex.Runtime.MethodBody;

namespace Ilvex.Compilation;

/// <summary>
/// Emits one compiled body. Frame slots that nothing outside the body can observe live in typed IL locals, which the
/// JIT keeps in registers; the others stay in the interpreter's frame. The instruction stream is walked twice with the
/// same code: first recording how every slot is read and written (<see cref="_il"/> is null then), then emitting.
/// Both walks going through one path is what keeps the plan and the code in step.
/// </summary>
/// <remarks>
/// A slot stays in the frame when host or interpreter code reads it by position: call arguments and results, slots
/// handed to a helper by reference, slots whose address is taken. Everything else is private to the compiled body:
/// exception text needs only the pc, and a body with exception clauses is not compiled. Slots joined by moves share
/// one representation, chosen from every access to any of them: a numeric local typed after the reads and writes
/// (int32, int64, float32, float64, or int64 bits when they disagree) and an object local when the reference part is used.
/// </remarks>
internal sealed partial class BodyEmitter
{
    private static readonly int SlotSize = Unsafe.SizeOf<Slot>();
    private static readonly FieldInfo FieldO = typeof(Slot).GetField(nameof(Slot.O))!;
    private static readonly FieldInfo FieldL = typeof(Slot).GetField(nameof(Slot.L))!;
    private static readonly FieldInfo FieldI = typeof(Slot).GetField(nameof(Slot.I))!;
    private static readonly FieldInfo FieldD = typeof(Slot).GetField(nameof(Slot.D))!;
    private static readonly FieldInfo FieldF = typeof(Slot).GetField(nameof(Slot.F))!;
    private static readonly MethodInfo DoubleToBits = typeof(BitConverter).GetMethod(nameof(BitConverter.DoubleToInt64Bits))!;
    private static readonly MethodInfo BitsToDouble = typeof(BitConverter).GetMethod(nameof(BitConverter.Int64BitsToDouble))!;
    private static readonly MethodInfo SingleToBits = typeof(BitConverter).GetMethod(nameof(BitConverter.SingleToInt32Bits))!;
    private static readonly MethodInfo UnsafeAs = typeof(Unsafe).GetMethods()
        .Single(m => m.Name == nameof(Unsafe.As) && m.GetGenericArguments().Length == 1 && m.GetParameters()[0].ParameterType == typeof(object));
    private static readonly MethodInfo BitsToSingle = typeof(BitConverter).GetMethod(nameof(BitConverter.Int32BitsToSingle))!;

    /// <summary>How an instruction reads or writes a slot.</summary>
    [Flags]
    internal enum View : byte
    {
        None = 0,
        I4 = 1,
        I8 = 2,
        R8 = 4,
        R4 = 8,
        O = 16,
        /// <summary>The 64-bit number part, whatever it holds.</summary>
        Raw = 32,
        Whole = O | Raw,
        Numeric = I4 | I8 | R8 | R4 | Raw,
    }

    /// <summary>The store forms of the interpreter: they differ in which bytes of the number part they set.</summary>
    internal enum Write : byte
    {
        /// <summary>The low 32 bits (a.I = v).</summary>
        I4,
        /// <summary>The whole number part from an int32, sign-extended (a.L = v).</summary>
        I4Long,
        I8,
        R8,
        /// <summary>The low 32 bits as a float32 (a.F = v).</summary>
        R4,
        /// <summary>The number part cleared, then a float32 in its low half.</summary>
        R4Clear,
        O,
        Raw,
    }

    internal enum Rep : byte { None, Int, Long, Float, Double }

    private readonly MethodBody _body;
    private readonly Instr[] _code;
    private readonly int _slots;
    private ILGenerator? _il;
    private DynamicMethod? _self;
    private bool _handlers;
    private LocalBuilder? _resume, _baseDepth, _baseTop;
    private Label _reenter, _exit;
    private bool[] _loopEntries = [];
    private Label? _loopEntry;

    // what the recording walk finds
    private int _n;
    private readonly List<SlotWebs.Access> _accesses = [];
    private readonly List<(int N, int A, int B)> _joins = [];
    private readonly List<int>[] _successors;
    private readonly bool[] _fallsThrough;
    private readonly bool[] _addressTaken;
    private bool _allInFrame;
    private readonly List<(object Value, Type Type)> _constants = [];
    private readonly Dictionary<object, List<(Type Type, int Index)>> _constantIndex = new(ReferenceEqualityComparer.Instance);

    // the plan
    private SlotWebs? _webs;
    private LocalBuilder?[] _constantLocals = [];
    private Label[] _labels = [];
    private readonly List<object?> _closure = [];
    private readonly Dictionary<Type, LocalBuilder> _scratch = [];

    private BodyEmitter(MethodBody body)
    {
        _body = body;
        _code = body.Code;
        _slots = body.FrameSize;
        _successors = new List<int>[_code.Length];
        for (var n = 0; n < _successors.Length; n++) _successors[n] = [];
        _fallsThrough = new bool[_code.Length];
        _addressTaken = new bool[_slots];
    }

    /// <summary>Compiles <paramref name="body"/>; the caller has checked that every instruction can be compiled.</summary>
    internal static CompiledBody Compile(MethodBody body, out bool[] loopEntries)
    {
        var e = new BodyEmitter(body);
        // handlers, filters and the finally blocks an exception runs are found and run by the interpreter's unwind,
        // over the frame: a body with exception clauses keeps every value there
        e._handlers = body.Clauses.Length != 0;
        e._allInFrame = e._handlers;
        e.Walk();
        e.Plan();
        loopEntries = e._loopEntries = e.LoopEntries();
        var dm = new DynamicMethod(
            "ilvex:" + body.Method.ToString(), typeof(void),
            [typeof(object[]), typeof(Interpreter), typeof(Slot).MakeByRefType(), typeof(int), typeof(int).MakeByRefType()],
            typeof(TierCompiler).Module, skipVisibility: true);
        e._self = dm;
        e._il = dm.GetILGenerator();
        e.DeclareLocals();
        e.Prologue();
        if (e._handlers) e.BeginHandlers();
        e.Walk();
        // the decoder ends every body in a trap, so control never falls off the end; the IL still needs an end
        if (e._handlers) e.EndHandlers();
        else
        {
            e._il.Emit(OpCodes.Ret);
            e.LoopEntryStubs();
        }
        return (CompiledBody)dm.CreateDelegate(typeof(CompiledBody), e._closure.ToArray());
    }

    private bool Recording => _il is null;

    private void DefineLabels()
    {
        if (Recording || _labels.Length == _code.Length) return;
        _labels = new Label[_code.Length];
        for (var n = 0; n < _labels.Length; n++) _labels[n] = _il!.DefineLabel();
    }

    /// <summary>
    /// A body with exception clauses runs inside one IL try. Its catch has the interpreter find the handler, then
    /// re-enters the try, whose first instruction jumps to the pc the catch chose (the body's own start at first).
    /// </summary>
    private void BeginHandlers()
    {
        var il = _il!;
        DefineLabels();
        _resume = il.DeclareLocal(typeof(int));
        _baseDepth = il.DeclareLocal(typeof(int));
        _baseTop = il.DeclareLocal(typeof(int));
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Call, TierDepth);
        il.Emit(OpCodes.Stloc, _baseDepth);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Call, TierTop);
        il.Emit(OpCodes.Stloc, _baseTop);
        // a frame handed over at a loop head resumes there; a call starts at 0
        il.Emit(OpCodes.Ldarg_S, (byte)4);
        il.Emit(OpCodes.Ldind_I4);
        il.Emit(OpCodes.Stloc, _resume);
        _reenter = il.DefineLabel();
        il.MarkLabel(_reenter);
        _exit = il.BeginExceptionBlock();
        il.Emit(OpCodes.Ldloc, _resume);
        il.Emit(OpCodes.Switch, _labels);
    }

    // ---------- entry at a loop head of a running frame ----------

    /// <summary>
    /// The instructions an interpreted run of the body may go on from in the compiled code: the targets of backward
    /// branches, outside finally and fault blocks and filters (which the interpreter runs as blocks of their own, and
    /// which must end where they were entered).
    /// </summary>
    private bool[] LoopEntries()
    {
        var entries = new bool[_code.Length];
        // an exception that leaves a frame handed over must be able to leave it again in the interpreter (see
        // Interpreter.RunFromLoopHead)
        if (_handlers && TierCompiler.PcOutsideTries(_body) < 0) return entries;
        for (var n = 0; n < _code.Length; n++)
            foreach (var t in _successors[n])
                if (t <= n && t > 0 && !InBlockOfItsOwn(t)) entries[t] = true;
        return entries;
    }

    private bool InBlockOfItsOwn(int pc)
    {
        foreach (var c in _body.Clauses)
        {
            if (c.Kind is EhKind.Finally or EhKind.Fault && pc >= c.HandlerStart && pc < c.HandlerEnd) return true;
            if (c.Kind == EhKind.Filter && pc >= c.FilterStart && pc < c.HandlerStart) return true;
        }
        return false;
    }

    /// <summary>
    /// A frame handed over at a loop head comes with its pc cell set to that head (0 on a call). The values live there
    /// that the compiled code keeps in locals are read from the frame, as the prologue reads the arguments.
    /// </summary>
    private void LoopEntryCheck()
    {
        if (_handlers || !_loopEntries.Any(e => e)) return;
        _loopEntry = _il!.DefineLabel();
        _il.Emit(OpCodes.Ldarg_S, (byte)4);
        _il.Emit(OpCodes.Ldind_I4);
        _il.Emit(OpCodes.Brtrue, _loopEntry.Value);
    }

    private void LoopEntryStubs()
    {
        if (_loopEntry is not { } start) return;
        var il = _il!;
        il.MarkLabel(start);
        for (var h = 0; h < _loopEntries.Length; h++)
        {
            if (!_loopEntries[h]) continue;
            var next = il.DefineLabel();
            il.Emit(OpCodes.Ldarg_S, (byte)4);
            il.Emit(OpCodes.Ldind_I4);
            il.Emit(OpCodes.Ldc_I4, h);
            il.Emit(OpCodes.Bne_Un, next);
            if (_webs is not null)
                for (var s = 0; s < _slots; s++)
                    if (_webs.LiveWeb(h, s) is { Pinned: false } w) LoadFromFrame(w);
            il.Emit(OpCodes.Br, _labels[h]);
            il.MarkLabel(next);
        }
        Trap("a frame was handed to compiled code at an instruction that is no loop head");
        il.Emit(OpCodes.Ret);
    }

    private void EndHandlers()
    {
        var il = _il!;
        il.Emit(OpCodes.Leave, _exit);
        il.BeginCatchBlock(typeof(Exception));
        var ex = il.DeclareLocal(typeof(Exception));
        il.Emit(OpCodes.Stloc, ex);
        il.Emit(OpCodes.Ldarg_1);
        Closure(_body, typeof(MethodBody));
        il.Emit(OpCodes.Ldloc, _baseDepth!);
        il.Emit(OpCodes.Ldloc, _baseTop!);
        il.Emit(OpCodes.Ldloc, ex);
        il.Emit(OpCodes.Call, HandleInCompiled);
        il.Emit(OpCodes.Stloc, _resume!);
        il.Emit(OpCodes.Leave, _reenter);
        il.EndExceptionBlock();
        il.Emit(OpCodes.Ret);
    }

    /// <summary>Leaves the body: a return, or with handlers a leave of the IL try to the return after it.</summary>
    private void Return()
    {
        if (Recording) return;
        if (_handlers) _il!.Emit(OpCodes.Leave, _exit);
        else _il!.Emit(OpCodes.Ret);
    }

    private static readonly MethodInfo TierDepth = typeof(Interpreter).GetProperty(nameof(Interpreter.TierDepth), BindingFlags.NonPublic | BindingFlags.Instance)!.GetMethod!;
    private static readonly MethodInfo TierTop = typeof(Interpreter).GetProperty(nameof(Interpreter.TierTop), BindingFlags.NonPublic | BindingFlags.Instance)!.GetMethod!;
    private static readonly MethodInfo HandleInCompiled = typeof(Interpreter).GetMethod(nameof(Interpreter.HandleInCompiled), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private void Walk()
    {
        DefineLabels();
        for (var n = 0; n < _code.Length; n++)
        {
            _n = n;
            if (Recording) _fallsThrough[n] = true;
            else _il!.MarkLabel(_labels[n]);
            // a fused pair runs its first operation; the second is the next instruction, compiled on its own
            var i = _code[n];
            i.Op = Ilvex.Runtime.Decoding.Passes.Fusion.FirstOf(i.Op);
            if (!EmitNative(in i, n)) EmitHelper(in i, n);
        }
    }

    // ---------- planning ----------

    /// <summary>Records a read (<paramref name="use"/>) or a write of slot <paramref name="s"/> by the current instruction.</summary>
    private void Note(int s, View v, bool use)
    {
        if ((uint)s < (uint)_slots) _accesses.Add(new SlotWebs.Access(_n, s, use, !use, v, false));
    }

    /// <summary>A slot read and written by position from outside the compiled code: the value there stays in the frame.</summary>
    private void Pin(int s)
    {
        if ((uint)s < (uint)_slots) _accesses.Add(new SlotWebs.Access(_n, s, true, true, View.Whole, true));
    }

    private void PinFrom(int first, int count)
    {
        for (var s = Math.Max(first, 0); s < Math.Min(first + count, _slots); s++) Pin(s);
    }

    /// <summary>A slot whose address is taken: any of its values may be reached through the pointer.</summary>
    private void PinAddress(int s)
    {
        if ((uint)s < (uint)_slots) _addressTaken[s] = true;
    }

    private void Join(int a, int b)
    {
        if ((uint)a < (uint)_slots && (uint)b < (uint)_slots) _joins.Add((_n, a, b));
    }

    private void Edge(int target)
    {
        if (Recording) _successors[_n].Add(target);
    }

    private void EndsFlow()
    {
        if (Recording) _fallsThrough[_n] = false;
    }

    private void Plan()
    {
        if (!_allInFrame)
            _webs = SlotWebs.Build(_code.Length, _slots, _accesses, _successors, _fallsThrough, _joins, _addressTaken);
        if (_webs is null) return;
        var webs = _webs.Webs;
        var classViews = new View[webs.Count];
        foreach (var w in webs) classViews[w.Class] |= w.Views;
        foreach (var w in webs)
        {
            var v = classViews[w.Class];
            w.Views = v;
            w.Rep = (v & View.Numeric) switch
            {
                View.None => Rep.None,
                View.I4 => Rep.Int,
                View.R4 => Rep.Float,
                var numeric when (numeric & ~(View.R8 | View.Raw)) == 0 && (numeric & View.R8) != 0 => Rep.Double,
                _ => Rep.Long,
            };
        }
    }

    /// <summary>The web the current instruction reads (or writes) in slot <paramref name="s"/>; null when that value is in the frame.</summary>
    private SlotWebs.Web? Local(int s, bool def)
    {
        if (_webs is null || (uint)s >= (uint)_slots) return null;
        var w = def ? _webs.DefWeb(_n, s) : _webs.UseWeb(_n, s);
        return w.Pinned ? null : w;
    }

    private void DeclareLocals()
    {
        var il = _il!;
        if (_webs is not null)
            foreach (var w in _webs.Webs)
            {
                if (w.Pinned) continue;
                w.Num = w.Rep switch
                {
                    Rep.Int => il.DeclareLocal(typeof(int)),
                    Rep.Long => il.DeclareLocal(typeof(long)),
                    Rep.Float => il.DeclareLocal(typeof(float)),
                    Rep.Double => il.DeclareLocal(typeof(double)),
                    _ => null,
                };
                if ((w.Views & View.O) != 0) w.Obj = il.DeclareLocal(typeof(object));
            }
        _constantLocals = new LocalBuilder?[_constants.Count];
    }

    /// <summary>Values live at the start that are kept in locals start with the frame's (arguments and locals).</summary>
    private void Prologue()
    {
        var il = _il!;
        for (var k = 0; k < _constants.Count; k++)
        {
            var (c, type) = _constants[k];
            var local = _constantLocals[k] = il.DeclareLocal(type);
            Closure(c, type);
            il.Emit(OpCodes.Stloc, local);
        }
        LoopEntryCheck();
        if (_webs is not null)
            foreach (var w in _webs.Webs)
                if (!w.Pinned && w.AtEntry) LoadFromFrame(w);
    }

    /// <summary>A web kept in locals gets the value its slot holds in the frame.</summary>
    private void LoadFromFrame(SlotWebs.Web w)
    {
        var il = _il!;
        if (w.Obj is { } o)
        {
            SlotAddress(w.Slot);
            il.Emit(OpCodes.Ldfld, FieldO);
            il.Emit(OpCodes.Stloc, o);
        }
        if (w.Num is { } num)
        {
            SlotAddress(w.Slot);
            il.Emit(OpCodes.Ldfld, RepField(w.Rep));
            il.Emit(OpCodes.Stloc, num);
        }
    }

    private static FieldInfo RepField(Rep r) => r switch
    {
        Rep.Int => FieldI,
        Rep.Float => FieldF,
        Rep.Double => FieldD,
        _ => FieldL,
    };

    // ---------- IL helpers ----------

    private void E(OpCode op) { if (!Recording) _il!.Emit(op); }
    private void E(OpCode op, int v) { if (!Recording) _il!.Emit(op, v); }
    private void E(OpCode op, long v) { if (!Recording) _il!.Emit(op, v); }
    private void E(OpCode op, FieldInfo f) { if (!Recording) _il!.Emit(op, f); }
    private void E(OpCode op, Type t) { if (!Recording) _il!.Emit(op, t); }
    private void E(OpCode op, LocalBuilder l) { if (!Recording) _il!.Emit(op, l); }
    private void E(OpCode op, Label l) { if (!Recording) _il!.Emit(op, l); }
    private void Call(MethodInfo m) { if (!Recording) _il!.Emit(OpCodes.Call, m); }

    private Label NewLabel() => Recording ? default : _il!.DefineLabel();
    private void Mark(Label l) { if (!Recording) _il!.MarkLabel(l); }

    private LocalBuilder? Scratch(Type t)
    {
        if (Recording) return null;
        if (!_scratch.TryGetValue(t, out var l)) _scratch[t] = l = _il!.DeclareLocal(t);
        return l;
    }

    private void SlotAddress(int index)
    {
        if (Recording) return;
        _il!.Emit(OpCodes.Ldarg_2);
        if (index == 0) return;
        _il.Emit(OpCodes.Ldc_I4, index * SlotSize);
        _il.Emit(OpCodes.Add);
    }

    /// <summary>Pushes an object the instruction refers to, loaded once at entry into a local of type <paramref name="type"/>.</summary>
    private void Constant(object c, Type type)
    {
        if (!_constantIndex.TryGetValue(c, out var uses)) _constantIndex[c] = uses = [];
        foreach (var (t, index) in uses)
            if (t == type)
            {
                if (!Recording) E(OpCodes.Ldloc, _constantLocals[index]!);
                return;
            }
        if (!Recording) throw new InvalidOperationException($"an operand of {_body.Method} was not seen while planning");
        uses.Add((type, _constants.Count));
        _constants.Add((c, type));
    }

    /// <summary>Pushes an object through the closure array (for operands of helper calls).</summary>
    private void Closure(object? c, Type type)
    {
        if (Recording) return;
        E(OpCodes.Ldarg_0);
        E(OpCodes.Ldc_I4, _closure.Count);
        E(OpCodes.Ldelem_Ref);
        // the closure holds what this emitter put there: no type check needed
        if (type != typeof(object)) Call(UnsafeAs.MakeGenericMethod(type));
        _closure.Add(c);
    }

    // ---------- slot access ----------

    /// <summary>Pushes slot <paramref name="s"/> read as <paramref name="v"/> (one of I4, I8, R8, R4, O, Raw).</summary>
    private void Load(int s, View v)
    {
        if (Recording) { Note(s, v, use: true); return; }
        if (Local(s, def: false) is not { } w)
        {
            SlotAddress(s);
            E(OpCodes.Ldfld, v switch { View.I4 => FieldI, View.R8 => FieldD, View.R4 => FieldF, View.O => FieldO, _ => FieldL });
            return;
        }
        if (v == View.O)
        {
            E(OpCodes.Ldloc, w.Obj!);
            return;
        }
        E(OpCodes.Ldloc, w.Num!);
        switch (w.Rep, v)
        {
            case (Rep.Int, View.I4): case (Rep.Long, View.I8 or View.Raw): case (Rep.Double, View.R8): case (Rep.Float, View.R4): return;
            case (Rep.Int, View.I8 or View.Raw): E(OpCodes.Conv_I8); return;
            case (Rep.Int, View.R8): E(OpCodes.Conv_I8); Call(BitsToDouble); return;
            case (Rep.Int, View.R4): Call(BitsToSingle); return;
            case (Rep.Long, View.I4): E(OpCodes.Conv_I4); return;
            case (Rep.Long, View.R8): Call(BitsToDouble); return;
            case (Rep.Long, View.R4): E(OpCodes.Conv_I4); Call(BitsToSingle); return;
            case (Rep.Double, View.I8 or View.Raw): Call(DoubleToBits); return;
            case (Rep.Double, View.I4): Call(DoubleToBits); E(OpCodes.Conv_I4); return;
            case (Rep.Double, View.R4): Call(DoubleToBits); E(OpCodes.Conv_I4); Call(BitsToSingle); return;
            case (Rep.Float, View.I4): Call(SingleToBits); return;
            case (Rep.Float, View.I8 or View.Raw): Call(SingleToBits); E(OpCodes.Conv_U8); return;
            case (Rep.Float, View.R8): Call(SingleToBits); E(OpCodes.Conv_U8); Call(BitsToDouble); return;
        }
        throw new InvalidOperationException($"slot {s} has no {v} form at {_n} in {_body.Method}");
    }

    private static View ViewOf(Write w) => w switch
    {
        Write.I4 or Write.I4Long => View.I4,
        Write.I8 => View.I8,
        Write.R8 => View.R8,
        Write.R4 or Write.R4Clear => View.R4,
        Write.O => View.O,
        _ => View.Raw,
    };

    /// <summary>Stores the value <paramref name="value"/> pushes into slot <paramref name="s"/>, as the interpreter's store form <paramref name="w"/>.</summary>
    private void Store(int s, Write w, Action value)
    {
        if (Recording) { Note(s, ViewOf(w), use: false); value(); return; }
        if (Local(s, def: true) is not { } web)
        {
            if (w == Write.R4Clear)
            {
                // the value first: it may read the slot being cleared
                var v32 = Scratch(typeof(float))!;
                value();
                E(OpCodes.Stloc, v32);
                SlotAddress(s);
                E(OpCodes.Ldc_I8, 0L);
                E(OpCodes.Stfld, FieldL);
                SlotAddress(s);
                E(OpCodes.Ldloc, v32);
                E(OpCodes.Stfld, FieldF);
                return;
            }
            SlotAddress(s);
            value();
            switch (w)
            {
                case Write.I4: E(OpCodes.Stfld, FieldI); break;
                case Write.I4Long: E(OpCodes.Conv_I8); E(OpCodes.Stfld, FieldL); break;
                case Write.R8: E(OpCodes.Stfld, FieldD); break;
                case Write.R4: E(OpCodes.Stfld, FieldF); break;
                case Write.O: E(OpCodes.Stfld, FieldO); break;
                default: E(OpCodes.Stfld, FieldL); break;
            }
            return;
        }
        value();
        if (w == Write.O)
        {
            E(OpCodes.Stloc, web.Obj!);
            return;
        }
        var v = ViewOf(w);
        switch (web.Rep, v)
        {
            case (Rep.Int, View.I4): case (Rep.Long, View.I8 or View.Raw): case (Rep.Double, View.R8): case (Rep.Float, View.R4): break;
            case (Rep.Int, View.I8 or View.Raw): E(OpCodes.Conv_I4); break;
            case (Rep.Int, View.R8): Call(DoubleToBits); E(OpCodes.Conv_I4); break;
            case (Rep.Int, View.R4): Call(SingleToBits); break;
            case (Rep.Long, View.I4): E(OpCodes.Conv_I8); break;
            case (Rep.Long, View.R8): Call(DoubleToBits); break;
            case (Rep.Long, View.R4): Call(SingleToBits); E(OpCodes.Conv_U8); break;
            case (Rep.Double, View.I8 or View.Raw): Call(BitsToDouble); break;
            case (Rep.Double, View.I4): E(OpCodes.Conv_I8); Call(BitsToDouble); break;
            case (Rep.Double, View.R4): Call(SingleToBits); E(OpCodes.Conv_U8); Call(BitsToDouble); break;
            case (Rep.Float, View.I4): Call(BitsToSingle); break;
            case (Rep.Float, View.I8 or View.Raw): E(OpCodes.Conv_I4); Call(BitsToSingle); break;
            case (Rep.Float, View.R8): Call(DoubleToBits); E(OpCodes.Conv_I4); Call(BitsToSingle); break;
            default: throw new InvalidOperationException($"slot {s} has no {v} form at {_n} in {_body.Method}");
        }
        E(OpCodes.Stloc, web.Num!);
    }

    /// <summary>The number form a web reads and writes without conversion.</summary>
    private static (View Read, Write Write) NativeForm(SlotWebs.Web w) => w.Rep switch
    {
        Rep.Int => (View.I4, Write.I4Long),
        Rep.Float => (View.R4, Write.R4),
        Rep.Double => (View.R8, Write.R8),
        _ => (View.Raw, Write.Raw),
    };

    /// <summary>a = b for the whole slot, or for the number part only when <paramref name="numberOnly"/>.</summary>
    private void Move(int a, int b, bool numberOnly)
    {
        if (Recording)
        {
            // the parts a move copies are whatever the joined webs read and write elsewhere
            Note(b, View.None, use: true);
            Note(a, View.None, use: false);
            Join(a, b);
            return;
        }
        var da = Local(a, def: true);
        var ub = Local(b, def: false);
        if (da is null && ub is null)
        {
            SlotAddress(a);
            if (numberOnly)
            {
                SlotAddress(b);
                E(OpCodes.Ldfld, FieldL);
                E(OpCodes.Stfld, FieldL);
            }
            else
            {
                SlotAddress(b);
                E(OpCodes.Ldobj, typeof(Slot));
                E(OpCodes.Stobj, typeof(Slot));
            }
            return;
        }
        // both webs are in one class: the local one's parts are the parts anything reads
        var p = (da ?? ub)!;
        if (!numberOnly && p.Obj is not null) Store(a, Write.O, () => Load(b, View.O));
        else if (!numberOnly && da is null)
        {
            // the frame slot gets no stale reference from a value that never held one
            SlotAddress(a);
            E(OpCodes.Ldnull);
            E(OpCodes.Stfld, FieldO);
        }
        if (p.Num is not null)
        {
            var (read, write) = NativeForm(p);
            if (da is null && write == Write.R4) write = Write.R4Clear;
            Store(a, write, () => Load(b, read));
        }
        else if (da is null)
        {
            SlotAddress(a);
            E(OpCodes.Ldc_I8, 0L);
            E(OpCodes.Stfld, FieldL);
        }
    }

    /// <summary>Slot <paramref name="s"/> gets the whole slot at the address <paramref name="address"/> pushes.</summary>
    private void LoadWhole(int s, Action address)
    {
        if (Recording) { Note(s, View.Whole, use: false); address(); return; }
        if (Local(s, def: true) is not { } w)
        {
            SlotAddress(s);
            address();
            E(OpCodes.Ldobj, typeof(Slot));
            E(OpCodes.Stobj, typeof(Slot));
            return;
        }
        var tmp = Scratch(typeof(Slot).MakeByRefType())!;
        address();
        E(OpCodes.Stloc, tmp);
        if (w.Obj is { } o)
        {
            E(OpCodes.Ldloc, tmp);
            E(OpCodes.Ldfld, FieldO);
            E(OpCodes.Stloc, o);
        }
        if (w.Num is { } num)
        {
            E(OpCodes.Ldloc, tmp);
            E(OpCodes.Ldfld, RepField(w.Rep));
            E(OpCodes.Stloc, num);
        }
    }

    /// <summary>The slot at the address <paramref name="address"/> pushes gets the whole of slot <paramref name="s"/>.</summary>
    private void StoreWhole(Action address, int s)
    {
        if (Recording) { Note(s, View.Whole, use: true); address(); return; }
        if (Local(s, def: false) is not { } w)
        {
            address();
            SlotAddress(s);
            E(OpCodes.Ldobj, typeof(Slot));
            E(OpCodes.Stobj, typeof(Slot));
            return;
        }
        var tmp = Scratch(typeof(Slot).MakeByRefType())!;
        address();
        E(OpCodes.Stloc, tmp);
        E(OpCodes.Ldloc, tmp);
        if (w.Obj is { } o) E(OpCodes.Ldloc, o);
        else E(OpCodes.Ldnull);
        E(OpCodes.Stfld, FieldO);
        E(OpCodes.Ldloc, tmp);
        if (w.Num is not null) Load(s, View.Raw);
        else E(OpCodes.Ldc_I8, 0L);
        E(OpCodes.Stfld, FieldL);
    }

    /// <summary>The number part of the memory slot at <paramref name="address"/> into slot <paramref name="s"/> (a.L = m.L).</summary>
    private void LoadRaw(int s, Action address)
    {
        if (!Recording && Local(s, def: true) is { Num: { } num } w)
        {
            address();
            E(OpCodes.Ldfld, RepField(w.Rep));
            E(OpCodes.Stloc, num);
            return;
        }
        Store(s, Write.Raw, () => { address(); E(OpCodes.Ldfld, FieldL); });
    }

    /// <summary>The number part of slot <paramref name="s"/> into the memory slot at <paramref name="address"/> (m.L = b.L).</summary>
    private void StoreRaw(Action address, int s)
    {
        address();
        if (!Recording && Local(s, def: false) is { Rep: Rep.Double })
        {
            Load(s, View.R8);
            E(OpCodes.Stfld, FieldD);
            return;
        }
        Load(s, View.Raw);
        E(OpCodes.Stfld, FieldL);
    }
}
