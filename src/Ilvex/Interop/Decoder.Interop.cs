using Ilvex.Interop;

namespace Ilvex.Runtime;

// Value type binder operations at decode time. Their operands are read only, so struct values loaded from locals
// need no copy of their own: the loads become plain moves ("borrowed" boxes). The result then cannot go into the
// first operand's box, except when the call's result is stored straight back into that same local
// (`acc = acc + step`): then the local's own box takes it and the operation allocates nothing.
internal sealed partial class Decoder
{
    HostCallSite? _borrowSite;
    SlotHandler? _borrowHandler;
    int _borrowAt = -1;
    int _borrowFirstLocal = -1;

    void BorrowSlotOperands(HostCallSite site, int b, int argc)
    {
        _borrowSite = null;
        if (argc == 0 || _d.Bridge is not InteropBridge interop || interop.Redirections.Find(site.Method)?.Target is not SlotHandler handler) return;
        if (IsJoinPoint()) return;
        // the operands must be produced by the instructions just before the call, in order, with no branch landing between
        var first = _code.Count - argc;
        if (first < 0) return;
        for (var k = first; k < _code.Count; k++)
        {
            var ins = _code[k];
            if (ins.A != b + (k - first) || ins.Op is not (Op.MovClone or Op.Mov or Op.MovL or Op.LdcI4 or Op.LdcI8 or Op.LdcR4 or Op.LdcR8)) return;
            if (k > first && _stackAt.ContainsKey(_ilOffsets[k])) return;
        }
        var borrowed = false;
        var firstLocal = -1;
        for (var k = first; k < _code.Count; k++)
        {
            var ins = _code[k];
            if (ins.Op != Op.MovClone || ins.B >= _stackBase) continue;
            _code[k] = ins with { Op = Op.Mov, K = 0 };
            borrowed = true;
            if (k == first) firstLocal = ins.B;
        }
        if (!borrowed) return;
        site.ReplaceStub(handler.RunWithoutReuse);
        _borrowSite = site;
        _borrowHandler = handler;
        _borrowAt = _code.Count;
        _borrowFirstLocal = firstLocal;
    }

    void NoteSlotOperationStore(int dst)
    {
        var site = _borrowSite;
        _borrowSite = null;
        if (site is null || _code.Count - 1 != _borrowAt || _borrowFirstLocal != dst || IsJoinPoint()) return;
        site.ReplaceStub(_borrowHandler!.Run);
    }
}
