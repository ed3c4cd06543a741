using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Ilvex.Compilation;
using Ilvex.Runtime.Decoding;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

/// <summary>How compiled bodies are entered, and how compiled code calls back into the interpreter's call path.</summary>
internal sealed partial class Interpreter
{
    /// <summary>
    /// A script call of the dispatch loop into a body with tier state: runs it compiled and returns true, or returns
    /// false while the body is still interpreted. An exception leaves the compiled frame in place for the loop's unwind.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool TryRunCompiled(MethodBody body, int nbp)
    {
        var code = body.Tier?.Enter(body);
        if (code is null)
        {
            // the record the loop's push fills next: its mark survives the push (see TierMarkReached)
            if (body.Tier is { } tier && tier.CountsBranches(body) && _depth < MaxDepth)
            {
                _frames[_depth + 1].Stop = true;
                _armNext = true;
            }
            return false;
        }
        RunCompiled(body, code, nbp);
        return true;
    }

    /// <summary>The type checks of this thread's compiled stores into script arrays (see <see cref="ElementStoreCache"/>).</summary>
    internal readonly ElementStoreCache ElementStores = new();

    // ---------- on-stack entry: an interpreted run handed to the compiled code at a loop head ----------

    /// <summary>
    /// An interpreted run of a body that may loop marks its frame record as the watchdog does, so each of its branches
    /// reaches <see cref="BranchPoll"/>; the watchdog's own signal is told apart by <see cref="_interrupt"/>.
    /// </summary>
    internal void ArmBranchCount(MethodBody body)
    {
        if (body.Tier is { } tier && tier.CountsBranches(body)) _frames[_depth].Stop = true;
    }

    /// <summary>Set by a call into a counting body just before the dispatch loop pushes its frame with the mark already set.</summary>
    private bool _armNext;

    /// <summary>
    /// A frame mark met without the watchdog's signal (a push into a marked record, a leave): a mark left in a record
    /// above the innermost frame by an earlier run is dropped, unless a call has just set it.
    /// </summary>
    private void TierMarkReached()
    {
        if (_armNext)
        {
            _armNext = false;
            return;
        }
        if (_depth < MaxDepth) _frames[_depth + 1].Stop = false;
    }

    /// <summary>
    /// A branch of the dispatch loop in a marked frame, <paramref name="pc"/> its target: the watchdog's stop check, or
    /// the branch count of the body. Returns true when the frame was handed to the compiled code and has run to its
    /// return there; the loop then returns from it as from any frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal bool BranchPoll(int pc)
    {
        if (Volatile.Read(ref _interrupt) != 0)
        {
            Interrupted();
            return false;
        }
        ref var fr = ref _frames[_depth];
        var body = fr.Body;
        if (body.Tier is not { } tier)
        {
            fr.Stop = false;
            return false;
        }
        if (tier.LoopEntry(body, pc) is not { } code)
        {
            // a body that will never be entered here stops counting; a compiled one waits for its loop head
            if (body.Tier is null || tier.IsCompiled && !tier.HasLoopEntries) fr.Stop = false;
            return false;
        }
        // compiled code checks the watchdog's signal itself
        fr.Stop = false;
        RunFromLoopHead(body, code, ref fr);
        return true;
    }

    /// <summary>What the dispatch loop goes on with once a frame handed over has returned: a return from that frame.</summary>
    internal static readonly Instr[] FrameReturned = [new Instr { Op = Op.RetVoid }];

    private void RunFromLoopHead(MethodBody body, CompiledBody code, ref Frame fr)
    {
        // the frame's pc cell holds the loop head: the compiled code starts there with the values the frame holds
        if (body.Clauses.Length == 0)
        {
            code(this, ref _stack[fr.Bp], fr.Bp, ref fr.Pc);
            return;
        }
        var depth = _depth;
        try
        {
            code(this, ref _stack[fr.Bp], fr.Bp, ref fr.Pc);
        }
        catch when (_depth == depth - 1)
        {
            // the compiled code's unwind ran this frame's handlers and finally blocks and left the frame; the
            // interpreter's own unwind is to leave it the same way, so the frame stands again at an instruction no
            // try covers
            _depth = depth;
            _top = fr.Bp + body.FrameSize;
            fr.Pc = TierCompiler.PcOutsideTries(body);
            throw;
        }
    }

    private void RunCompiled(MethodBody body, CompiledBody code, int nbp) => RunCompiledFrame(body, code, ref _stack[nbp], nbp);

    /// <summary>
    /// A script call into a compiled body whose frame starts at <paramref name="f"/> (absolute slot <paramref name="nbp"/>).
    /// An exception leaves the callee's frame in place for the unwind, as in the dispatch loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void RunCompiledFrame(MethodBody body, CompiledBody code, ref Slot f, int nbp)
    {
        ref var pc = ref EnterCompiledFrame(body, nbp);
        code(this, ref f, nbp, ref pc);
        LeaveCompiledFrame();
    }

    /// <summary>
    /// Every compiled frame takes native stack. The runtime's check guarantees a generous reserve below the point it
    /// passed at; a frame whose stack lies above <see cref="_nativeFloor"/>, a point well inside that reserve, needs no
    /// new check. Large bodies check every time.
    /// </summary>
    /// <summary>The lowest native stack address known to leave compiled frames room (the interpreter's thread only).</summary>
    private nuint _nativeFloor = nuint.MaxValue;

    /// <summary>How far below a passed check the floor is set: a small part of the runtime's reserve (64 KiB or more).</summary>
    private const int NativeFloorMargin = 16 * 1024;

    private const int SmallFrameSlots = 64;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private unsafe void CheckNativeStack(MethodBody body)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw Overflow(body.Method);
        byte probe;
        var here = (nuint)(&probe);
        var floor = here > NativeFloorMargin ? here - NativeFloorMargin : 0;
        if (floor < _nativeFloor) _nativeFloor = floor;
    }

    /// <summary>
    /// Pushes the frame record of a call into compiled code and returns the callee's pc cell. The same record as the
    /// dispatch loop's push, minus its bounds checks: the stack and the record array never change size.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref int EnterCompiledFrame(MethodBody body, int nbp) =>
        ref EnterKnownFrame(body, nbp, body.FrameSize, body.StackBase != body.ArgCount || body.LocalInits.Length != 0);

    /// <summary>
    /// <see cref="EnterCompiledFrame"/> for a callee whose frame shape the compiled caller knows: its size and whether
    /// the frame needs its locals cleared or initialised are constants in the caller's code.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe ref int EnterKnownFrame(MethodBody body, int nbp, int frameSize, bool init)
    {
        byte probe;
        if ((nuint)(&probe) <= _nativeFloor || frameSize > SmallFrameSlots) CheckNativeStack(body);
        var d = _depth + 1;
        var end = nbp + frameSize;
        if ((uint)end >= (uint)StackSlots || d > MaxDepth) throw Overflow(body.Method);
        ref var fr = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_frames), d);
        if (fr.Stop) Interrupted();
        if (init) InitFrame(body, nbp);
        if (!ReferenceEquals(fr.Body, body)) fr.Body = body;
        fr.Pc = 0;
        fr.Bp = nbp;
        fr.SavedTop = _top;
        fr.Entry = false;
        fr.Constructed = null;
        _top = end;
        _depth = d;
        return ref fr.Pc;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void LeaveCompiledFrame()
    {
        var d = _depth;
        _top = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_frames), d).SavedTop;
        _depth = d - 1;
    }

    /// <summary>
    /// An entry from host code into a compiled body. It unwinds as <see cref="Execute"/> does for a whole method: the
    /// exception gets the script stack text while every frame is still there, then the frames from this one up are gone.
    /// </summary>
    private void InvokeCompiled(MethodBody body, CompiledBody code, int nbp)
    {
        var depth = _depth;
        PushFrame(body, nbp);
        _frames[_depth].Entry = true;
        try
        {
            code(this, ref _stack[nbp], nbp, ref _frames[_depth].Pc);
        }
        catch (Exception ex)
        {
            if (!ex.Data.Contains("StackTrace")) ex.Data["StackTrace"] = StackTraceText();
            AbandonLeaves(depth + 1, -1);
            _depth = depth + 1;
            PopFrame();
            throw;
        }
        PopFrame();
    }

    /// <summary>A script call made by compiled code: compiled if the callee is, through the interpreter otherwise.</summary>
    internal void CallFromCompiled(ScriptMethod m, int nbp)
    {
        var body = m.Body;
        if (body.Tier is { } tier && tier.Enter(body) is { } code) RunCompiled(body, code, nbp);
        else Invoke(m, nbp);
    }

    internal void CallVirtualFromCompiled(VirtualSite site, ref Slot self, int nbp)
    {
        ScriptMethod? target = null;
        if (site.ClassSlot >= 0 && self.O is ScriptObject receiver)
        {
            var vt = receiver.Type.VTable;
            if ((uint)site.ClassSlot < (uint)vt.Length) target = vt[site.ClassSlot];
        }
        if (target is null || target.DeclaringType.IsValueType) target = ResolveVirtual(site, ref self);
        CallFromCompiled(target, nbp);
    }

    /// <summary>NewObjS of compiled code: the dispatch loop's allocation, then the constructor as a call.</summary>
    internal void NewObjectFromCompiled(ScriptMethod ctor, int b, int argCount)
    {
        var st = _stack;
        var obj = Allocate(ctor.DeclaringType);
        if (ctor.Body.InlineConstructor is { } inline)
        {
            inline.Run(obj, st, b);
            st[b].O = obj;
            return;
        }
        for (var k = argCount - 1; k >= 0; k--) st[b + k + 1] = st[b + k];
        st[b].O = obj;
        CallFromCompiled(ctor, b);
        st[b].O = obj;
    }

    /// <summary>NewStructS of compiled code, as the dispatch loop runs it.</summary>
    internal void NewStructFromCompiled(ScriptMethod ctor, ref Slot f, int bp, int resultSlot, int argSlot, int argCount, long keepSlot)
    {
        var st = _stack;
        var b = bp + argSlot;
        if (ctor.Body.InlineConstructor is { } inline)
        {
            ScriptObject obj;
            if (keepSlot == 0) obj = ctor.DeclaringType.Allocate();
            else
            {
                ref var keep = ref Unsafe.Add(ref f, (int)keepSlot - 1);
                if (keep.O is ScriptObject reused)
                {
                    obj = reused;
                    if (!inline.StoresEveryField) Array.Clear(obj.Fields);
                }
                else keep.O = obj = ctor.DeclaringType.Allocate();
            }
            inline.Run(obj, st, b);
            ref var dst = ref Unsafe.Add(ref f, resultSlot);
            dst.O = obj;
            dst.L = -1;
            return;
        }
        var fresh = ctor.DeclaringType.Allocate();
        for (var k = argCount - 1; k >= 0; k--) st[b + k + 1] = st[b + k];
        st[b].O = fresh;
        st[b].L = -1;
        Invoke(ctor, b);
        ref var result = ref Unsafe.Add(ref f, resultSlot);
        result.O = fresh;
        result.L = -1;
    }

    internal static void TierInitPtr(ref Slot p, TypeDesc t) => InitPtr(ref p, t);

    // ---------- compiled bodies with exception handlers ----------

    /// <summary>The innermost frame's depth and the first free slot, as a compiled body with handlers starts.</summary>
    internal int TierDepth => _depth;
    internal int TierTop => _top;

    /// <summary>
    /// An exception caught by a compiled body with handlers: the dispatch loop's unwind, from the innermost frame down
    /// to this body's (filters first, then finally blocks, run by the interpreter over the frame). Returns the handler's
    /// pc; when the body has none for it, the frame is left, as <see cref="Execute"/> leaves a whole method, and the
    /// exception goes on.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal int HandleInCompiled(MethodBody body, int baseDepth, int baseTop, Exception ex)
    {
        var pc = Unwind(ref ex, baseDepth, baseTop, 0, body.Code.Length);
        if (pc < 0)
        {
            PopFrame();
            ExceptionDispatchInfo.Throw(ex);
        }
        return pc;
    }

    /// <summary>A leave that runs finally blocks: the first block's pc (the dispatch loop's leave).</summary>
    internal int TierBeginLeave(int[] finallies, int target, MethodBody body) => BeginLeave(finallies, target, body);

    /// <summary>The end of a finally block a leave runs: the next block's pc or the leave's target; -1 outside a leave.</summary>
    internal int TierContinueLeave(int clause, MethodBody body) => ContinueLeave(clause, body);

    /// <summary>The stop check of compiled code at branches (the dispatch loop's, for a call past its time limit).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void TierInterrupted() => Interrupted();
}
