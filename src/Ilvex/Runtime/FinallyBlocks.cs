using Ilvex.Metadata;
namespace Ilvex.Runtime;

/// <summary>
/// Finally blocks entered by a leave run in the dispatch loop of their frame: the leave records where to go on,
/// and the finally's endfinally continues with the next finally or the leave's target. Each endfinally is marked with
/// the finally clause it ends (K = clause index + 1; 0 for fault blocks and anything else), so an endfinally can tell
/// whether it ends the finally the innermost pending leave runs or one run on its own (by exception unwinding).
/// </summary>
internal static class FinallyBlocks
{
    public static void MarkEnds(MethodBody body)
    {
        var code = body.Code;
        var clauses = body.Clauses;
        if (clauses.Length == 0) return;
        for (var pc = 0; pc < code.Length; pc++)
        {
            if (code[pc].Op != Op.EndFinally) continue;
            var owner = -1;
            for (var k = 0; k < clauses.Length; k++)
            {
                var c = clauses[k];
                if (c.Kind is not (EhKind.Finally or EhKind.Fault) || pc < c.HandlerStart || pc >= c.HandlerEnd) continue;
                if (owner < 0 || c.HandlerEnd - c.HandlerStart < clauses[owner].HandlerEnd - clauses[owner].HandlerStart) owner = k;
            }
            code[pc].K = owner >= 0 && clauses[owner].Kind == EhKind.Finally ? owner + 1 : 0;
        }
    }
}

/// <summary>A leave whose finally blocks are running: the frame, the blocks, which one runs, and the leave's target.</summary>
internal struct PendingLeave
{
    public int Depth;
    public int[] Finallies;
    public int Next;
    public int Clause;
    public int Target;
}
