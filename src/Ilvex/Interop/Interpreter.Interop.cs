using System.Runtime.CompilerServices;
using Ilvex.Interop;
using Ilvex.TypeSystem;

namespace Ilvex.Runtime;

// Typed entries for host code calling a script override: arguments go straight into the interpreter's slots and the
// result is read from them, so an adaptor forwarding a virtual call allocates nothing for primitives.
internal sealed partial class Interpreter
{
    // an interpreter is made by, and belongs to, the thread that first runs script code of its domain
    private readonly int _threadId = Environment.CurrentManagedThreadId;
    private ScriptInterpreter? _handle;

    // Boxes owned by stack positions, in pages allocated as positions are first used. A host struct variable or a
    // short-lived host struct result keeps its value in the box of its position, so a frame that runs again at the
    // same depth finds its box there and allocates nothing. Only the slot at the position ever holds the box.
    private const int OwnedPageBits = 10;
    private object?[]?[]? _ownedBoxes;

    /// <summary>The box of host struct type <paramref name="type"/> owned by stack position <paramref name="position"/>.</summary>
    internal object OwnedBox(int position, Type type)
    {
        var pages = _ownedBoxes ??= new object?[(StackSlots >> OwnedPageBits) + 1][];
        var page = pages[position >> OwnedPageBits] ??= new object?[1 << OwnedPageBits];
        ref var box = ref page[position & ((1 << OwnedPageBits) - 1)];
        if (box is null || box.GetType() != type) box = RuntimeHelpers.GetUninitializedObject(type);
        return box;
    }

    /// <summary>Gives a new frame's struct locals their start value; locals with a box of their own get it back, reset.</summary>
    private void InitOwnedLocals(MethodBody body, int nbp)
    {
        var st = _stack;
        var owned = body.OwnedStructLocals!;
        var k = 0;
        foreach (var (idx, t) in body.LocalInits)
        {
            if (k < owned.Length && owned[k].Index == idx)
            {
                var box = OwnedBox(nbp + idx, owned[k].Type);
                owned[k].Reset(box);
                st[nbp + idx].O = box;
                k++;
            }
            else st[nbp + idx] = ValueOps.DefaultSlot(t);
        }
    }

    /// <summary>
    /// The calling thread's interpreter of the domain. The first thread to ask (a game's main thread) finds it kept on the
    /// domain; other threads take the domain's per-thread lookup.
    /// </summary>
    internal static Interpreter Of(ScriptDomain domain)
    {
        var bridge = domain.Bridge as InteropBridge;
        var first = bridge?.FirstInterpreter;
        if (first is not null && first._threadId == Environment.CurrentManagedThreadId) return first;
        var it = domain.CurrentInterpreter;
        if (first is null && bridge is not null) bridge.FirstInterpreter = it;
        return it;
    }

    /// <summary>This interpreter as host code sees it; one object per interpreter.</summary>
    internal ScriptInterpreter Handle => _handle ??= new ScriptInterpreter(this, _threadId);

    /// <summary>Whether a host value of type <typeparamref name="T"/> fits the slot layout of <paramref name="t"/> as it is.</summary>
    internal static bool Fits<T>(TypeDesc t)
    {
        if (typeof(T) == typeof(int) || typeof(T) == typeof(bool)) return t.Kind == SlotKind.I4 && t is HostTypeDesc { Type: var h } && h == typeof(T);
        if (typeof(T) == typeof(long)) return t.Kind == SlotKind.I8 && t is HostTypeDesc { Type: var l } && l == typeof(long);
        if (typeof(T) == typeof(float)) return t.Kind == SlotKind.R4;
        if (typeof(T) == typeof(double)) return t.Kind == SlotKind.R8;
        return !typeof(T).IsValueType && t.Kind == SlotKind.Ref;
    }

    internal TR CallTyped<TR>(ScriptMethod m, ScriptObject self)
    {
        var nbp = Enter(m, self, 1);
        var depth = _depth;
        try
        {
            Invoke(m, nbp);
            return ReadResult<TR>(ref _stack[nbp]);
        }
        finally
        {
            _top = nbp;
            _depth = depth;
        }
    }

    internal TR CallTyped<T1, TR>(ScriptMethod m, ScriptObject self, T1 a1)
    {
        var nbp = Enter(m, self, 2);
        WriteArg(ref _stack[nbp + 1], a1);
        var depth = _depth;
        try
        {
            Invoke(m, nbp);
            return ReadResult<TR>(ref _stack[nbp]);
        }
        finally
        {
            _top = nbp;
            _depth = depth;
        }
    }

    internal void CallAction(ScriptMethod m, ScriptObject self)
    {
        var nbp = Enter(m, self, 1);
        var depth = _depth;
        try
        {
            Invoke(m, nbp);
        }
        finally
        {
            _top = nbp;
            _depth = depth;
        }
    }

    internal void CallTypedAction<T1>(ScriptMethod m, ScriptObject self, T1 a1)
    {
        var nbp = Enter(m, self, 2);
        WriteArg(ref _stack[nbp + 1], a1);
        var depth = _depth;
        try
        {
            Invoke(m, nbp);
        }
        finally
        {
            _top = nbp;
            _depth = depth;
        }
    }

    private int Enter(ScriptMethod m, ScriptObject self, int argc)
    {
        var nbp = _top;
        if (nbp + argc + 1 >= _stack.Length) throw Overflow(m);
        ref var s = ref _stack[nbp];
        s.O = self;
        s.L = m.DeclaringType.IsValueType ? -1 : 0;
        return nbp;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteArg<T>(ref Slot s, T value)
    {
        if (!typeof(T).IsValueType) SlotHandler.Write(ref s, Domain.Bridge.FromHost(value), reuseBox: false);
        else SlotHandler.Write(ref s, value, reuseBox: false);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TR ReadResult<TR>(ref Slot s)
    {
        if (typeof(TR).IsValueType) return SlotHandler.Read<TR>(ref s);
        var v = s.O;
        return v is ScriptObject ? (TR)Domain.Bridge.ToHost(v, typeof(TR))! : (TR)v!;
    }
}
