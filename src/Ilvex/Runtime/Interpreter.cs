using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Text;
using Ilvex.Metadata;
using Ilvex.Runtime.Memory;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

/// <summary>Thrown when script calls nest deeper than the interpreter stack allows.</summary>
public sealed class ScriptStackOverflowException : SystemException
{
    public ScriptStackOverflowException(string message) : base(message) { }
}

/// <summary>
/// The executor of one thread: one slot array holds every frame (arguments, locals, evaluation stack),
/// a callee's frame starts at its first argument in the caller's evaluation stack.
/// </summary>
internal sealed partial class Interpreter
{
    internal const int StackSlots = 1 << 18;
    private const int MaxDepth = 1 << 14;

    public Interpreter(ScriptDomain domain)
    {
        Domain = domain;
        _stack = new Slot[StackSlots];
        // never resized: the dispatch loop holds a reference to the innermost record
        _frames = new Frame[MaxDepth + 1];
    }

    public ScriptDomain Domain { get; }
    private readonly Slot[] _stack;
    internal Slot[] Stack => _stack;
    private int _top;      // first free slot
    private int _depth;    // index of the innermost frame record
    private readonly Frame[] _frames;
    private int _subPc = -1;
    private int _filterResult;

    private struct Frame
    {
        public MethodBody Body;
        public int Pc;
        public int Bp;
        /// <summary>The caller's <see cref="_top"/>, restored when this frame returns.</summary>
        public int SavedTop;
        /// <summary>Entered from host code: its return leaves the dispatch loop. Frames of script calls return into their caller.</summary>
        public bool Entry;
        /// <summary>The object a constructor frame run by NewObjS initialises; its caller gets it when the frame returns.</summary>
        public object? Constructed;
        /// <summary>Set in every record by the watchdog when the running call is past its time limit; read at branches.</summary>
        public bool Stop;
    }

    // The outcome of the first (filter-running) pass for the exception being dispatched.
    private Exception? _passEx;
    private int _passDepth;
    private EhClause? _passClause;

    private readonly Dictionary<ScriptType, Slot[]> _threadStatics = new(ReferenceEqualityComparer.Instance);

    /// <summary>This thread's values of a type's [ThreadStatic] fields.</summary>
    internal Slot[] ThreadStatics(ScriptType t)
    {
        if (!_threadStatics.TryGetValue(t, out var s)) _threadStatics[t] = s = t.NewThreadStatics();
        return s;
    }

    // ---------- entry from host code ----------

    internal ScriptObject Allocate(ScriptType t)
    {
        var obj = t.Allocate();
        if (t.NeedsHostObject)
            obj.HostObject = Domain.Bridge.CreateHostObject(obj) ?? obj;
        return obj;
    }

    /// <summary>Runs a script method for host code; arguments and result are host objects.</summary>
    public object? InvokeMethod(ScriptMethod m, object? instance, object?[] args)
    {
        if (m.IsGenericDefinition) throw new InvalidOperationException($"{m} is a generic method definition; it needs type arguments.");
        if (m.DeclaringType.IsOpen) throw new InvalidOperationException($"{m} belongs to an open generic type.");
        var bridge = Domain.Bridge;
        if (!m.IsStatic)
        {
            instance = bridge.FromHost(instance);
            if (instance is null) throw new NullReferenceException($"Instance method {m} called without an instance.");
            if (m.IsVirtual && instance is ScriptObject so0) m = so0.Type.ResolveVirtual(m);
        }
        else if (!m.DeclaringType.IsBeforeFieldInit) m.DeclaringType.EnsureStaticInit();
        var ps = m.ParameterTypes;
        if (args.Length != ps.Length) throw new System.Reflection.TargetParameterCountException($"{m} takes {ps.Length} argument(s), {args.Length} given.");
        var nbp = _top;
        if (nbp + m.ArgCount + 1 >= _stack.Length) throw Overflow(m);
        var st = _stack;
        var k = nbp;
        if (!m.IsStatic)
        {
            if (m.DeclaringType.IsValueType && instance is ScriptObject sv) { st[k].O = sv; st[k].L = -1; }
            else st[k].O = instance;
            k++;
        }
        Slot[]?[]? holders = null;
        for (var i = 0; i < ps.Length; i++, k++)
        {
            var pt = ps[i];
            if (pt is ByRefTypeDesc br)
            {
                holders ??= new Slot[]?[ps.Length];
                var h = new Slot[1];
                if (args[i] is not null || br.Element.Kind is not (SlotKind.Struct or SlotKind.HostStruct)) ValueOps.FromObject(ref h[0], bridge.FromHost(args[i]), br.Element);
                else h[0] = ValueOps.DefaultSlot(br.Element);
                holders[i] = h;
                st[k].O = h;
                st[k].L = 0;
            }
            else ValueOps.FromObject(ref st[k], bridge.FromHost(args[i]), pt);
        }
        var savedTop = _top;
        var savedDepth = _depth;
        try
        {
            Invoke(m, nbp);
        }
        finally
        {
            _top = savedTop;
            _depth = savedDepth;
        }
        if (holders is not null)
            for (var i = 0; i < ps.Length; i++)
                if (holders[i] is { } h) args[i] = ValueOps.ToObject(ref h[0], ((ByRefTypeDesc)ps[i]).Element);
        var rt = m.ReturnType;
        if (rt.Kind == SlotKind.Void) return null;
        return ValueOps.ToObject(ref st[nbp], rt);
    }

    // ---------- calls between script frames ----------

    private Exception Overflow(ScriptMethod m) =>
        new ScriptStackOverflowException($"Script stack overflow: calls nested {_depth} deep when calling {m}. Look for unbounded recursion.");

    /// <summary>Runs a script method whose arguments are already in place at absolute slot <paramref name="nbp"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Invoke(ScriptMethod m, int nbp)
    {
        var body = m.Body;
        // script calls made from here on run in one dispatch loop, but each entry from host code takes native stack
        // (a script method called through a delegate, a constructor, host code calling back): check it every time
        if (!NativeStackSufficient()) throw Overflow(m);
        if (_timeLimitMs != 0 && _depth == 0)
        {
            InvokeTimed(m, body, nbp);
            return;
        }
        if (body.Tier is { } tier && tier.Enter(body) is { } code)
        {
            InvokeCompiled(body, code, nbp);
            return;
        }
        PushFrame(body, nbp);
        _frames[_depth].Entry = true;
        ArmBranchCount(body);
        Execute(body, nbp, 0, 0, body.Code.Length);
        PopFrame();
    }

    // The deepest native stack position at which the runtime found enough stack left. The stack grows down and an
    // interpreter runs on one thread, so an entry at or above it has at least as much: only deeper entries ask again.
    private nuint _stackKnownSufficient = nuint.MaxValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe bool NativeStackSufficient()
    {
        byte probe;
        var here = (nuint)(&probe);
        if (here >= _stackKnownSufficient) return true;
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) return false;
        _stackKnownSufficient = here;
        return true;
    }

    /// <summary>Makes the frame of a call whose arguments start at absolute slot <paramref name="nbp"/> the innermost one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushFrame(MethodBody body, int nbp)
    {
        var end = nbp + body.FrameSize;
        var d = _depth + 1;
        if (end >= _stack.Length || d > MaxDepth) throw Overflow(body.Method);
        ref var fr = ref _frames[d];
        // the watchdog's mark of a call past its time limit, read from the record this push writes anyway
        if (fr.Stop) Interrupted();
        // spelled out rather than a property: the dispatch loop is past the JIT's inlining budget
        if (body.StackBase != body.ArgCount || body.LocalInits.Length != 0) InitFrame(body, nbp);
        // a record keeps its body from the last call at this depth: loops and recursion store no reference (no write barrier)
        if (!ReferenceEquals(fr.Body, body)) fr.Body = body;
        fr.Pc = 0;
        fr.Bp = nbp;
        fr.SavedTop = _top;
        fr.Entry = false;
        fr.Constructed = null;
        _top = end;
        _depth = d;
    }

    private void PopFrame()
    {
        _top = _frames[_depth].SavedTop;
        _depth--;
    }

    /// <summary>Zeroes a new frame's locals (what remains in those slots belongs to earlier calls) and gives structs their value.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void InitFrame(MethodBody body, int nbp)
    {
        var st = _stack;
        var locals = body.StackBase - body.ArgCount;
        if (locals > 0) st.AsSpan(nbp + body.ArgCount, locals).Clear();
        if (body.OwnedStructLocals is not null) InitOwnedLocals(body, nbp);
        else foreach (var (idx, t) in body.LocalInits) st[nbp + idx] = ValueOps.DefaultSlot(t);
    }

    // ---------- finally blocks run by leave ----------

    private PendingLeave[] _leaves = new PendingLeave[8];
    private int _leaveCount;

    /// <summary>Starts the finally blocks of a leave in the innermost frame; returns the pc of the first.</summary>
    private int BeginLeave(int[] finallies, int target, MethodBody body)
    {
        if (_leaveCount == _leaves.Length) Array.Resize(ref _leaves, _leaves.Length * 2);
        ref var lv = ref _leaves[_leaveCount++];
        lv.Depth = _depth;
        lv.Finallies = finallies;
        lv.Next = 1;
        lv.Clause = finallies[0];
        lv.Target = target;
        return body.Clauses[lv.Clause].HandlerStart;
    }

    /// <summary>
    /// An endfinally of clause <paramref name="clause"/> in the innermost frame: when it ends the finally the innermost
    /// pending leave runs, the pc to go on at; -1 when that finally was run on its own.
    /// </summary>
    private int ContinueLeave(int clause, MethodBody body)
    {
        if (_leaveCount == 0) return -1;
        ref var lv = ref _leaves[_leaveCount - 1];
        if (lv.Depth != _depth || lv.Clause != clause) return -1;
        if (lv.Next < lv.Finallies.Length)
        {
            lv.Clause = lv.Finallies[lv.Next++];
            return body.Clauses[lv.Clause].HandlerStart;
        }
        _leaveCount--;
        lv.Finallies = null!;
        return lv.Target;
    }

    /// <summary>
    /// Forgets the leaves an exception abandons: those of frames above <paramref name="depth"/>, and those of that
    /// frame whose running finally does not contain <paramref name="pc"/> (the handler the exception goes to; -1
    /// when it leaves the frame) or, for a block run alone, lies inside that block.
    /// </summary>
    private void AbandonLeaves(int depth, int pc, int regionStart = -1, int regionEnd = -1)
    {
        while (_leaveCount > 0)
        {
            ref var lv = ref _leaves[_leaveCount - 1];
            if (lv.Depth < depth) return;
            if (lv.Depth == depth)
            {
                var c = _frames[depth].Body.Clauses[lv.Clause];
                if (regionStart >= 0 ? c.HandlerStart < regionStart || c.HandlerStart >= regionEnd : pc >= c.HandlerStart && pc < c.HandlerEnd)
                    return;
            }
            lv.Finallies = null!;
            _leaveCount--;
        }
    }

    // ---------- exception dispatch ----------

    /// <summary>
    /// Finds where an exception caught by the <see cref="Execute"/> whose frame is at <paramref name="baseDepth"/> goes
    /// on: a handler in the innermost frame, or, frame by frame, in the script frames it called. Frames left without a
    /// handler are popped. Returns the handler's pc (its frame is then the innermost) or -1 when the exception leaves
    /// the base frame (or the block being run in it). A finally that throws replaces <paramref name="ex"/>.
    /// </summary>
    private int Unwind(ref Exception ex, int baseDepth, int baseTop, int regionStart, int regionEnd)
    {
        var d = _depth;
        var at = _subPc >= 0 ? _subPc : _frames[d].Pc;
        _subPc = -1;
        for (; ; )
        {
            var fr = _frames[d];
            var isBase = d == baseDepth;
            _top = isBase ? baseTop : fr.Bp + fr.Body.FrameSize;
            var handler = isBase
                ? Dispatch(fr.Body, fr.Bp, ref ex, at, regionStart, regionEnd)
                : Dispatch(fr.Body, fr.Bp, ref ex, at, 0, fr.Body.Code.Length);
            if (handler >= 0)
            {
                AbandonLeaves(d, handler);
                return handler;
            }
            if (isBase)
            {
                if (regionStart == 0 && regionEnd == fr.Body.Code.Length) AbandonLeaves(d, -1);
                else AbandonLeaves(d, -1, regionStart, regionEnd);
                return -1;
            }
            // the exception leaves this frame: it continues at the caller's call instruction
            AbandonLeaves(d, -1);
            PopFrame();
            d--;
            at = _frames[d].Pc;
        }
    }

    /// <summary>
    /// Finds the handler for an exception raised at instruction <paramref name="at"/> of the innermost frame; runs
    /// finallies on the way. Returns -1 when the frame (or block) has none.
    /// </summary>
    private int Dispatch(MethodBody body, int bp, ref Exception ex, int at, int regionStart, int regionEnd)
    {
    restart:
        var clauses = body.Clauses;
        List<EhClause>? fins = null;
        EhClause? found = null;
        object? scriptEx = Domain.Bridge.FromHost(ex);
        var topLevel = regionStart == 0 && regionEnd == body.Code.Length;
        if (topLevel && !ReferenceEquals(_passEx, ex) && body.Clauses.Length > 0) FirstPass(ex, scriptEx, at);
        var decided = topLevel && ReferenceEquals(_passEx, ex);
        foreach (var c in clauses)
        {
            if (at < c.TryStart || at >= c.TryEnd) continue;
            if (c.TryStart < regionStart || c.TryEnd > regionEnd) continue;
            if (c.Kind == EhKind.Catch)
            {
                if (CatchMatches(c.CatchType!, ex, scriptEx) && !Uncatchable(ex)) { found = c; break; }
            }
            else if (c.Kind == EhKind.Filter)
            {
                if (Uncatchable(ex)) continue;
                if (decided ? ReferenceEquals(_passClause, c) && _passDepth == _depth : RunFilter(body, bp, c, ex, scriptEx)) { found = c; break; }
            }
            else (fins ??= new()).Add(c);
        }
        if (found is not null && ReferenceEquals(_passEx, ex)) _passEx = null;
        if (fins is not null)
        {
            foreach (var fin in fins)
            {
                try
                {
                    Execute(body, bp, fin.HandlerStart, fin.HandlerStart, fin.HandlerEnd);
                }
                catch (Exception e2)
                {
                    ex = e2;
                    at = _subPc >= 0 ? _subPc : fin.HandlerStart;
                    _subPc = -1;
                    goto restart;
                }
            }
        }
        if (found is not null)
        {
            _stack[bp + found.ExSlot].O = ex;
            _stack[bp + body.StackBase].O = scriptEx;
            return found.HandlerStart;
        }
        if (regionStart != 0 || regionEnd != body.Code.Length) _subPc = at;
        else
        {
            _frames[_depth].Pc = at;
            if (!ex.Data.Contains("StackTrace")) ex.Data["StackTrace"] = StackTraceText();
        }
        return -1;
    }

    /// <summary>
    /// Finds, before any finally runs, which handler up the script stack takes the exception, running filters in
    /// order from the innermost frame out. Filters of outer frames run over a saved copy of the slots above them.
    /// </summary>
    private void FirstPass(Exception ex, object? scriptEx, int at)
    {
        var any = false;
        for (var d = _depth; d >= 1 && !any; d--)
            foreach (var c in _frames[d].Body.Clauses)
                if (c.Kind == EhKind.Filter) { any = true; break; }
        _passEx = ex;
        _passClause = null;
        _passDepth = -1;
        if (!any || Uncatchable(ex)) { _passEx = null; return; }
        var innermostTop = _top;
        for (var d = _depth; d >= 1; d--)
        {
            var fr = _frames[d];
            var pc = d == _depth ? at : fr.Pc;
            foreach (var c in fr.Body.Clauses)
            {
                if (pc < c.TryStart || pc >= c.TryEnd) continue;
                if (c.Kind == EhKind.Catch && CatchMatches(c.CatchType!, ex, scriptEx)) { _passDepth = d; _passClause = c; return; }
                if (c.Kind != EhKind.Filter) continue;
                var from = fr.Bp + fr.Body.StackBase;
                var saved = innermostTop > from ? _stack.AsSpan(from, innermostTop - from).ToArray() : [];
                var savedDepth = _depth;
                // calls the filter makes reuse the records of the frames above it, which the second pass still needs
                var savedFrames = _frames.AsSpan(d + 1, savedDepth - d).ToArray();
                var savedTop = _top;
                _depth = d;
                _top = Math.Max(innermostTop, fr.Bp + fr.Body.FrameSize);
                bool hit;
                try
                {
                    hit = RunFilter(fr.Body, fr.Bp, c, ex, scriptEx);
                }
                finally
                {
                    _depth = savedDepth;
                    _top = savedTop;
                    saved.CopyTo(_stack.AsSpan(from));
                    savedFrames.CopyTo(_frames.AsSpan(d + 1));
                    _passEx = ex;
                }
                if (hit) { _passDepth = d; _passClause = c; return; }
            }
        }
    }

    private static bool CatchMatches(TypeDesc t, Exception ex, object? scriptEx)
    {
        if (t is HostTypeDesc h) return h.Type == typeof(object) || h.Type.IsInstanceOfType(ex);
        return scriptEx is ScriptObject so && so.Type.CanAssignTo(t);
    }

    private bool RunFilter(MethodBody body, int bp, EhClause c, Exception ex, object? scriptEx)
    {
        _stack[bp + c.ExSlot].O = ex;
        _stack[bp + body.StackBase].O = scriptEx;
        var depth = _depth;
        var top = _top;
        var savedPc = _frames[depth].Pc; // running the filter moves the frame's recorded position; the caller still needs it
        try
        {
            Execute(body, bp, c.FilterStart, c.FilterStart, c.HandlerStart);
            return _filterResult != 0;
        }
        catch (Exception)
        {
            _subPc = -1;
            _depth = depth;
            _top = top;
            return false;
        }
        finally
        {
            _frames[depth].Pc = savedPc;
        }
    }

    // ---------- stack traces ----------

    internal string StackTraceText()
    {
        var sb = new StringBuilder();
        for (var d = _depth; d >= 1; d--)
        {
            var f = _frames[d];
            if (f.Body is null) continue;
            var m = f.Body.Method;
            sb.Append("   at ").Append(m.ToString());
            var il = f.Pc >= 0 && f.Pc < f.Body.IlOffsets.Length ? f.Body.IlOffsets[f.Pc] : 0;
            var sym = m.DeclaringType.Assembly.Symbols;
            if (sym is not null && sym.TryGetLocation(System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(m.Handle), il, out var file, out var line))
                sb.Append(" in ").Append(file).Append(":line ").Append(line);
            else sb.Append(" [IL_").Append(il.ToString("X4")).Append(']');
            sb.AppendLine();
        }
        return sb.ToString();
    }

    // ---------- pointers ----------

    /// <summary>The script struct a managed pointer refers to.</summary>
    internal static ScriptObject DerefStruct(ref Slot p)
    {
        switch (p.O)
        {
            case Slot[] sa: return (ScriptObject)sa[p.L].O!;
            case ScriptObject so: return so;
            case object[] oa: return HeldStruct(oa[p.L]);
            case null: throw new NullReferenceException();
            case MemoryRegion: return PointerOps.LiveStruct(ref p);
            default: return HeldStruct(((HostRef)p.O).Get());
        }
    }

    /// <summary>
    /// The struct a reference reaches, for an access to <paramref name="field"/> of it. An element of an array of a
    /// script struct that host code made or grew (<c>Array.Resize</c>, array pools, <c>new T[n]</c> in host generic code)
    /// holds null for the default value: it gets a real default struct here, so writes through the reference stay in the array.
    /// </summary>
    internal static ScriptObject DerefStruct(ref Slot p, ScriptField field) => DerefStruct(ref p, field.DeclaringType);

    /// <inheritdoc cref="DerefStruct(ref Slot, ScriptField)"/>
    internal static ScriptObject DerefStruct(ref Slot p, ScriptType type) =>
        DerefStruct(ref p) is { } found ? found : DefaultElement(ref p, type);

    // off the hot path: only a null element gets here
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ScriptObject DefaultElement(ref Slot p, ScriptType type)
    {
        if (p.O is not object[] elements || type is not { IsValueType: true, IsEnum: false }) throw new NullReferenceException();
        var made = type.Allocate();
        elements[p.L] = made;
        return made;
    }

    // a field or element of a host type (an item of a value tuple over a script struct) may hold the struct's host-side
    // object, which carries the script struct
    private static ScriptObject HeldStruct(object? held) => held as ScriptObject ?? (held as IScriptAdaptor)?.Instance ?? (ScriptObject)held!;

    /// <summary>The object a pointer refers to, as a host object (boxes of host structs are the stored box itself).</summary>
    internal static object? DerefObject(ref Slot p, TypeDesc t)
    {
        switch (p.O)
        {
            case Slot[] sa: return ValueOps.ToObject(ref sa[p.L], t);
            case ScriptObject so: return so;
            case HostRef hr: return hr.Get();
            case Array a: return a.GetValue(p.L);
            case MemoryRegion:
            {
                var v = default(Slot);
                PointerOps.LoadTyped(ref p, t, ref v);
                return ValueOps.ToObject(ref v, t);
            }
            case null: throw new NullReferenceException();
            default: return p.O;
        }
    }

    internal static void LoadPtr(ref Slot p, TypeDesc t, ref Slot dst)
    {
        switch (p.O)
        {
            case Slot[] sa:
                dst = sa[p.L];
                return;
            case ScriptObject so:
                if (t.Kind == SlotKind.Struct) { dst.O = so; return; }
                if (so.Type.IsEnum) { dst = so.Fields[0]; return; }
                dst.O = so;
                return;
            case Array a:
                ArrayOps.Load(a, (int)p.L, t, ref dst);
                return;
            case HostRef hr:
                hr.Load(ref dst, t);
                return;
            case MemoryRegion:
                PointerOps.LoadTyped(ref p, t, ref dst);
                return;
            case null:
                if (p.L != 0) { PointerOps.LoadTyped(ref p, t, ref dst); return; } // an address from a plain number
                throw new NullReferenceException();
            default:
                ValueOps.FromObject(ref dst, p.O, t);
                return;
        }
    }

    internal static void StorePtr(ref Slot p, ref Slot v, TypeDesc t)
    {
        switch (p.O)
        {
            case Slot[] sa:
                // a struct variable or field keeps its own box
                if (t.Kind is SlotKind.Struct or SlotKind.HostStruct) ValueOps.StoreStruct(ref sa[p.L].O, v.O);
                else sa[p.L] = v;
                return;
            case ScriptObject so:
                if (v.O is ScriptObject src) so.CopyFrom(src);
                else if (so.Type.IsEnum) so.Fields[0] = v;
                return;
            case Array a:
                ArrayOps.Store(a, (int)p.L, t, ref v);
                return;
            case HostRef hr:
                hr.Store(ref v, t);
                return;
            case MemoryRegion:
                PointerOps.StoreTyped(ref p, t, ref v);
                return;
            case null:
                if (p.L != 0) { PointerOps.StoreTyped(ref p, t, ref v); return; }
                throw new NullReferenceException();
            default:
                throw new NotSupportedException("Writing through a pointer into a boxed host value is not supported.");
        }
    }

    private static void InitPtr(ref Slot p, TypeDesc t)
    {
        if (p.O is MemoryRegion || (p.O is null && p.L != 0))
        {
            PointerOps.Clear(ref p, t);
            return;
        }
        if (t.Kind == SlotKind.Struct)
        {
            var so = t is ScriptType st ? DerefStruct(ref p, st) : DerefStruct(ref p);
            so.Reset();
            return;
        }
        var v = ValueOps.DefaultSlot(t);
        StorePtr(ref p, ref v, t);
    }
}

/// <summary>A managed pointer to a location that is not a slot or an array element: a host field.</summary>
internal abstract class HostRef
{
    public abstract object? Get();
    public abstract void Set(object? value);
    public virtual void Load(ref Slot dst, TypeDesc t) => ValueOps.FromObject(ref dst, Get(), t);
    public virtual void Store(ref Slot v, TypeDesc t) => Set(ValueOps.ToObject(ref v, t));
}

internal sealed class HostFieldRef : HostRef
{
    public HostFieldRef(System.Reflection.FieldInfo field, object? target)
    {
        Field = field;
        Target = target;
    }

    /// <summary>A reference whose loads and stores of <paramref name="kind"/> values go through compiled accessors, without boxes.</summary>
    public HostFieldRef(System.Reflection.FieldInfo field, object? target, Interop.HostFieldLoad load, Interop.HostFieldStore? store, SlotKind kind)
        : this(field, target)
    {
        _load = load;
        _store = store;
        _kind = kind;
    }

    public readonly System.Reflection.FieldInfo Field;
    public readonly object? Target;
    private readonly Interop.HostFieldLoad? _load;
    private readonly Interop.HostFieldStore? _store;
    private readonly SlotKind _kind;
    public override object? Get() => Field.GetValue(Target);
    public override void Set(object? value) => Field.SetValue(Target, value);

    public override void Load(ref Slot dst, TypeDesc t)
    {
        if (_load is not null && t.Kind == _kind && _kind is not SlotKind.Ref) _load(Target, ref dst);
        else base.Load(ref dst, t);
    }

    public override void Store(ref Slot v, TypeDesc t)
    {
        if (_store is not null && t.Kind == _kind && _kind is not SlotKind.Ref && (v.O is not null || _kind != SlotKind.HostStruct)) _store(Target, ref v);
        else base.Store(ref v, t);
    }
}
