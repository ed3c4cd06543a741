// libraries: MoreLinq
using System.Text;
using MoreLinq;

public sealed record Sale(string Region, string Item, int Units, decimal Price);

public static class Program
{
    /// <summary>
    /// MoreLINQ methods are called through MoreEnumerable rather than as extensions, because a name
    /// System.Linq also has, such as MaxBy, would otherwise be ambiguous.
    /// </summary>
    public static string Run()
    {
        var sales = new[]
        {
            new Sale("north", "sword", 3, 120), new Sale("south", "bow", 5, 45), new Sale("north", "bow", 1, 45),
            new Sale("east", "shield", 2, 80), new Sale("south", "sword", 4, 120), new Sale("east", "bow", 7, 45),
        };
        var output = new StringBuilder();
        foreach (var batch in MoreEnumerable.Batch(sales, 4)) output.AppendLine("batch: " + string.Join(",", batch.Select(s => s.Item)));
        // Windows overlap and short ones are not produced: units 3,5,1,2,4,7 give the four sums 9
        // 8 7 13.
        output.AppendLine("window: " + string.Join(" ", MoreEnumerable.Window(sales.Select(s => s.Units), 3).Select(w => w.Sum())));
        output.AppendLine("scan: " + string.Join(",", MoreEnumerable.Scan(sales.Select(s => s.Units), (a, b) => a + b)));
        // MaxBy returns a sequence of tied maxima, hence First(); here 4 * 120 = 480 wins.
        output.AppendLine("max: " + MoreEnumerable.MaxBy(sales, s => s.Units * s.Price).First());
        output.AppendLine("pairwise: " + string.Join(",", MoreEnumerable.Pairwise(sales.Select(s => s.Units), (a, b) => b - a)));
        var (big, small) = MoreEnumerable.Partition(sales, s => s.Units >= 4);
        output.AppendLine($"partition: {big.Count()} / {small.Count()}");
        // The first element has no predecessor, so prev is the int default and the list starts
        // 0->3,3->5.
        output.AppendLine("lag: " + string.Join(",", MoreEnumerable.Lag(sales.Select(s => s.Units), 1, (cur, prev) => $"{prev}->{cur}")));
        output.AppendLine("subsets: " + MoreEnumerable.Subsets(new[] { 1, 2, 3 }).Count() + " " + string.Join("|", MoreEnumerable.Permutations(new[] { 'a', 'b', 'c' }).Select(p => new string(p.ToArray()))));
        // Only neighbours with equal keys merge. No two adjacent sales share a region, so six
        // groups of one come out, with regions repeated.
        output.AppendLine("groupadjacent: " + string.Join(";", MoreEnumerable.GroupAdjacent(sales, s => s.Region).Select(g => g.Key + g.Count())));
        // Rank 1 goes to the largest value, giving 4,2,6,5,3,1.
        output.AppendLine("rank: " + string.Join(",", MoreEnumerable.Rank(sales.Select(s => s.Units))));
        output.AppendLine("index: " + string.Join(",", MoreEnumerable.Index(sales.Select(s => s.Region)).Select(kv => $"{kv.Key}{kv.Value[0]}")));
        // Keys found on one side still appear, with an empty group for the other:
        // 1:10,2:11,3:11,4:01.
        output.AppendLine("fullgroupjoin: " + string.Join(",", MoreEnumerable.FullGroupJoin(new[] { 1, 2, 3 }, new[] { 2, 3, 4 }, x => x, x => x, (k, a, b) => $"{k}:{a.Count()}{b.Count()}")));
        output.AppendLine("cartesian: " + MoreEnumerable.Cartesian(new[] { 1, 2 }, new[] { "x", "y", "z" }, (n, s) => s + n).ToDelimitedString(" "));
        // Pad fills up to length 4 with zeros; Interleave carries on with the longer input once
        // the shorter ends, giving 1,2,3,4,6.
        output.AppendLine("pad: " + MoreEnumerable.Pad(new[] { 1, 2 }, 4, 0).ToDelimitedString(",") + " interleave: " + MoreEnumerable.Interleave(new[] { 1, 3 }, new[] { 2, 4, 6 }).ToDelimitedString(","));
        return output.ToString();
    }
}
