// Reporting over sales records with LINQ: GroupBy with element and result selectors, Join and GroupJoin, ToLookup,
// OrderBy/ThenByDescending, Aggregate, Zip, Chunk, DistinctBy, MaxBy, set operations and windowed sums.
public enum Region { North, South, East, West }
public sealed record Customer(int Id, string Name, Region Region);
public sealed record Sale(int CustomerId, string Product, decimal Amount, int Quarter);
public readonly record struct Summary(string Key, int Count, decimal Total)
{
    /// <summary>
    /// The zero check avoids a division by zero for an empty group. Math.Round sends midpoints to
    /// the even digit: pears give 12.75 / 2 = 6.375, shown as 6.38.
    /// </summary>
    public decimal Average => Count == 0 ? 0 : Math.Round(Total / Count, 2);
}

public static class Program
{
    public static string Run()
    {
        var customers = new[]
        {
            new Customer(1, "Ada", Region.North), new Customer(2, "Ben", Region.South), new Customer(3, "Cy", Region.North),
            new Customer(4, "Di", Region.East), new Customer(5, "Ed", Region.West),
        };
        // Customer 9 has no entry in customers and customer 5 has no sale, so both kinds of
        // unmatched key occur below.
        var sales = new List<Sale>
        {
            new(1, "apples", 12.5m, 1), new(1, "pears", 3m, 2), new(2, "apples", 7.25m, 1), new(3, "plums", 20m, 3),
            new(3, "apples", 1m, 4), new(4, "pears", 9.75m, 2), new(2, "plums", 4m, 4), new(1, "apples", 5m, 4), new(9, "ghost", 1m, 1),
        };
        var lines = new List<string>();
        var byProduct = sales.GroupBy(s => s.Product, s => s.Amount, (k, xs) => new Summary(k, xs.Count(), xs.Sum()))
            .OrderByDescending(s => s.Total).ThenBy(s => s.Key);
        lines.Add(string.Join("; ", byProduct.Select(s => $"{s.Key} {s.Count} {s.Total} {s.Average}")));
        // The inner join drops the ghost sale, and West does not appear because no sale leads to
        // it. Groups sort by enum order, not by name: North=41.5 South=11.25 East=9.75.
        var joined = from s in sales
                     join c in customers on s.CustomerId equals c.Id
                     group s by c.Region into g
                     orderby g.Key
                     select $"{g.Key}={g.Sum(x => x.Amount)}";
        lines.Add(string.Join(" ", joined));
        // Unlike the join above, this keeps Ed, with a total of 0 and no products. The order is Cy
        // 21, Ada 20.5, Ben 11.25, Di 9.75, Ed 0.
        var perCustomer = customers.GroupJoin(sales, c => c.Id, s => s.CustomerId, (c, ss) => (c.Name, Total: ss.Sum(s => s.Amount), Products: ss.Select(s => s.Product).Distinct().Order().ToArray()))
            .OrderByDescending(x => x.Total).ThenBy(x => x.Name);
        lines.Add(string.Join(" ", perCustomer.Select(x => $"{x.Name}:{x.Total}[{string.Join(",", x.Products)}]")));
        var lookup = sales.ToLookup(s => s.Quarter);
        // Quarter 5 is asked for on purpose past the data: the lookup answers with an empty
        // sequence, Contains is false and Count stays 4.
        lines.Add(string.Join(" ", Enumerable.Range(1, 5).Select(q => $"Q{q}:{lookup[q].Count()}")) + " " + lookup.Contains(5) + " " + lookup.Count);
        // The accumulator is a value tuple, so the lambda changes its own copy of Sum and must
        // return it. Trail is one list shared by all steps. It starts 12.5, 19.75, 20.75 and ends
        // at 63.50.
        var running = sales.OrderBy(s => s.Quarter).ThenBy(s => s.CustomerId).Aggregate((Sum: 0m, Trail: new List<decimal>()), (acc, s) => { acc.Sum += s.Amount; acc.Trail.Add(acc.Sum); return acc; });
        lines.Add(running.Sum + " " + string.Join(",", running.Trail));
        // Totals by quarter are 20.75, 12.75, 20 and 10. The array form matters, since the window
        // query further down slices it by range.
        var quarters = sales.GroupBy(s => s.Quarter).OrderBy(g => g.Key).Select(g => g.Sum(s => s.Amount)).ToArray();
        // Pairing the array with itself shifted by one gives the change between quarters: -8.00,
        // 7.25, -10. The three-way Zip stops at the shortest input, so the fourth quarter is left
        // out.
        lines.Add(string.Join(" ", quarters.Zip(quarters.Skip(1), (a, b) => b - a)) + " | " + string.Join(" ", quarters.Zip(new[] { "a", "b", "c" }, Enumerable.Range(10, 4))));
        lines.Add(string.Join(" | ", sales.Select(s => s.Product[0]).Chunk(4).Select(c => new string(c))));
        // DistinctBy keeps the first sale of each customer, so apples shows up twice. The negated
        // amount in the MinBy key picks the largest sale of the earliest quarter, 12.5.
        lines.Add(string.Join(",", sales.DistinctBy(s => s.CustomerId).Select(s => s.Product)) + " " + sales.MaxBy(s => s.Amount)!.Product + " " + sales.MinBy(s => (s.Quarter, -s.Amount))!.Amount);
        var north = sales.Where(s => customers.Any(c => c.Id == s.CustomerId && c.Region == Region.North)).Select(s => s.Product);
        var south = sales.Where(s => customers.Any(c => c.Id == s.CustomerId && c.Region == Region.South)).Select(s => s.Product);
        // North and south are deferred and scan sales again for each operator. The set operators
        // also remove duplicates, giving "apples,plums", "pears" and "apples,pears,plums",
        // followed by Ed.
        lines.Add($"{string.Join(",", north.Intersect(south))} {string.Join(",", north.Except(south))} {string.Join(",", north.Union(south))} {string.Join(",", customers.ExceptBy(sales.Select(s => s.CustomerId), c => c.Id).Select(c => c.Name))}");
        // Each window spans two quarters, so there is one window fewer than quarters: 33.50, 32.75
        // and 30.
        var windows = Enumerable.Range(0, quarters.Length - 1).Select(i => quarters[i..(i + 2)].Sum());
        lines.Add(string.Join(",", windows) + " " + sales.Sum(s => s.Amount).ToString("F2") + " " + sales.Average(s => (double)s.Amount).ToString("F3"));
        var pivot = sales.GroupBy(s => s.Product).OrderBy(g => g.Key).Select(g => g.Key + ":" + string.Join("/", Enumerable.Range(1, 4).Select(q => g.Where(s => s.Quarter == q).Sum(s => s.Amount))));
        lines.Add(string.Join(" ", pivot));
        var dict = customers.ToDictionary(c => c.Id);
        // The ContainsKey filter must come before the GroupBy, because dict[9] would throw for the
        // ghost sale. Cy and Ada remain as the top two.
        var top = sales.Where(s => dict.ContainsKey(s.CustomerId)).GroupBy(s => dict[s.CustomerId]).Select(g => (Customer: g.Key, Total: g.Sum(s => s.Amount))).OrderByDescending(t => t.Total).Take(2);
        lines.Add(string.Join(" ", top.Select(t => $"{t.Customer.Name}({t.Customer.Region})={t.Total}")));
        // Positions 0, 3 and 6 give customers 1, 3 and 2. The last index is 8, one less than the
        // nine sales.
        lines.Add(string.Join(",", sales.Select((s, i) => (s, i)).Where(p => p.i % 3 == 0).Select(p => p.s.CustomerId)) + " " + sales.Index().Last().Index + " " + string.Join(",", sales.CountBy(s => s.Quarter).OrderBy(kv => kv.Key).Select(kv => kv.Value)));
        lines.Add(string.Join(",", sales.AggregateBy(s => s.Product, 0m, (acc, s) => acc + s.Amount).OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value}")));
        return string.Join("\n", lines);
    }
}
