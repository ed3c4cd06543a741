using System.Reflection.Metadata;
using Ilvex.Metadata;

namespace Ilvex.Runtime.Decoding;

/// <summary>
/// The first look at a body, before anything is decoded: where instructions start, where control can arrive from
/// elsewhere than the instruction before, and whether the control flow keeps to what the runtime's verifier accepts.
/// Branches land on instructions inside the body and keep to their exception regions (a try block is entered only at
/// its first instruction, a handler never), <c>leave</c> never leaves a finally, fault or filter block, <c>endfinally</c>
/// and <c>endfilter</c> stand in the blocks they end, <c>ret</c> stands outside every region, and the clauses cover
/// whole instructions. A body that breaks one of these fails with <see cref="InvalidProgramException"/>.
/// </summary>
internal sealed class IlScan
{
    /// <summary>Offsets (0 to the body's length) where an instruction starts; the length itself counts as a start.</summary>
    public required bool[] Starts { get; init; }
    /// <summary>Branch targets and the first instructions of handlers and filters.</summary>
    public required bool[] Joins { get; init; }
    /// <summary>Starts and ends of try blocks, handlers and filters.</summary>
    public required bool[] RegionBoundaries { get; init; }
    /// <summary>Offsets control must not run into from the instruction before: handler and filter starts, region ends.</summary>
    public required bool[] NoFallThrough { get; init; }

    private readonly record struct Transfer(int From, ILOpCode Code, int[] Targets);

    public static IlScan Of(byte[] il, EhClauseRaw[] clauses, object method)
    {
        var n = il.Length;
        var starts = new bool[n + 1];
        var transfers = new List<Transfer>();
        var reader = new IlReader(il, method);
        while (!reader.AtEnd)
        {
            starts[reader.Position] = true;
            var code = reader.ReadOpCode();
            switch (IlReader.OperandOf(code))
            {
                case IlOperand.ShortBranch: transfers.Add(new(reader.Offset, code, [reader.BranchTarget(true)])); break;
                case IlOperand.Branch: transfers.Add(new(reader.Offset, code, [reader.BranchTarget(false)])); break;
                case IlOperand.Switch: transfers.Add(new(reader.Offset, code, reader.SwitchTargets())); break;
                default:
                    reader.SkipOperand(code);
                    if (code is ILOpCode.Ret or ILOpCode.Endfinally or ILOpCode.Endfilter) transfers.Add(new(reader.Offset, code, []));
                    break;
            }
        }
        starts[n] = true;

        var joins = new bool[n + 1];
        var boundaries = new bool[n + 1];
        var noFall = new bool[n + 1];
        foreach (var c in clauses)
        {
            var filter = c.Kind == EhKind.Filter;
            if (!(c.TryStart >= 0 && c.TryStart < c.TryEnd && c.TryEnd <= n && c.HandlerStart >= 0 && c.HandlerStart < c.HandlerEnd
                  && c.HandlerEnd <= n && (!filter || (c.TokenOrFilter >= 0 && c.TokenOrFilter < c.HandlerStart))))
                throw IlErrors.Invalid(method, Math.Clamp(c.TryStart, 0, n), "an exception clause covers no code or reaches outside the body");
            foreach (var at in (int[])[c.TryStart, c.TryEnd, c.HandlerStart, c.HandlerEnd, filter ? c.TokenOrFilter : c.TryStart])
            {
                if (!starts[at]) throw IlErrors.Invalid(method, at, "an exception clause starts or ends inside an instruction");
                boundaries[at] = true;
            }
            joins[c.HandlerStart] = true;
            noFall[c.HandlerStart] = noFall[c.TryEnd] = noFall[c.HandlerEnd] = true;
            if (filter) joins[c.TokenOrFilter] = noFall[c.TokenOrFilter] = true;
        }

        foreach (var t in transfers)
        {
            foreach (var target in t.Targets)
            {
                if (target < 0 || target >= n || !starts[target])
                    throw IlErrors.Invalid(method, t.From, target < 0 || target >= n
                        ? $"a branch to IL_{target:X4}, outside the body" : $"a branch to IL_{target:X4}, which does not start an instruction");
                joins[target] = true;
                CheckRegions(t, target, clauses, method);
            }
            if (t.Targets.Length == 0) CheckPlacement(t, clauses, method);
        }
        return new IlScan { Starts = starts, Joins = joins, RegionBoundaries = boundaries, NoFallThrough = noFall };
    }

    private static bool In(int at, int start, int end) => at >= start && at < end;

    private static void CheckRegions(Transfer t, int target, EhClauseRaw[] clauses, object method)
    {
        var leave = t.Code is ILOpCode.Leave or ILOpCode.Leave_s;
        foreach (var c in clauses)
        {
            var fromTry = In(t.From, c.TryStart, c.TryEnd);
            var toTry = In(target, c.TryStart, c.TryEnd);
            var fromHandler = In(t.From, c.HandlerStart, c.HandlerEnd);
            var toHandler = In(target, c.HandlerStart, c.HandlerEnd);
            var filter = c.Kind == EhKind.Filter;
            var fromFilter = filter && In(t.From, c.TokenOrFilter, c.HandlerStart);
            var toFilter = filter && In(target, c.TokenOrFilter, c.HandlerStart);
            if (!fromTry && toTry && target != c.TryStart)
                throw IlErrors.Invalid(method, t.From, $"a branch into the middle of the try block at IL_{c.TryStart:X4}");
            if ((!fromHandler && toHandler) || (!fromFilter && toFilter))
                throw IlErrors.Invalid(method, t.From, "a branch into an exception handler");
            if (fromFilter && !toFilter)
                throw IlErrors.Invalid(method, t.From, "a branch out of a filter");
            if (fromHandler && !toHandler && (!leave || c.Kind is EhKind.Finally or EhKind.Fault))
                throw IlErrors.Invalid(method, t.From, leave ? "a leave out of a finally or fault block" : "a branch out of an exception handler (only leave exits one)");
            if (fromTry && !toTry && !leave)
                throw IlErrors.Invalid(method, t.From, "a branch out of a try block (only leave exits one)");
        }
    }

    private static void CheckPlacement(Transfer t, EhClauseRaw[] clauses, object method)
    {
        switch (t.Code)
        {
            case ILOpCode.Ret:
                foreach (var c in clauses)
                    if (In(t.From, c.TryStart, c.TryEnd) || In(t.From, c.HandlerStart, c.HandlerEnd)
                        || (c.Kind == EhKind.Filter && In(t.From, c.TokenOrFilter, c.HandlerStart)))
                        throw IlErrors.Invalid(method, t.From, "ret inside an exception region (leave exits one)");
                return;
            case ILOpCode.Endfinally:
                foreach (var c in clauses)
                    if (c.Kind is EhKind.Finally or EhKind.Fault && In(t.From, c.HandlerStart, c.HandlerEnd)) return;
                throw IlErrors.Invalid(method, t.From, "endfinally outside a finally or fault block");
            case ILOpCode.Endfilter:
                foreach (var c in clauses)
                    if (c.Kind == EhKind.Filter && In(t.From, c.TokenOrFilter, c.HandlerStart)) return;
                throw IlErrors.Invalid(method, t.From, "endfilter outside a filter");
        }
    }
}
