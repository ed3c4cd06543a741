/*
 * Pushes a small fixed set of customers and orders through LINQ operators and returns the results
 * as labelled lines of text. Run builds both collections first, and the queries after them only
 * read that data, so each line can be checked by hand on its own. Order 16 names customer 5, who
 * is not in the customer list, which gives the joins, the name lookup and RegionOf an unmatched
 * key to deal with.
 */
using System.Text;

enum Region { North, South, East, West }

record Customer(int Id, string Name, Region Region);

record Order(int Id, int CustomerId, string Product, int Quantity, decimal Price)
{
    public decimal Total => Quantity * Price;
}

class Summary
{
    public string Key { get; set; } = "";
    public int Orders { get; set; }
    public decimal Revenue { get; set; }
    public override string ToString() => $"{Key}:{Orders}/{Revenue:0.00}";
}

struct Stat
{
    public int Count;
    public decimal Sum;
    /// <summary>
    /// Returns a new value and leaves the receiver as it was, so a caller has to store the result.
    /// </summary>
    public Stat Add(decimal v) => new Stat { Count = Count + 1, Sum = Sum + v };
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var customers = new List<Customer>
        {
            new(1, "Ada", Region.North), new(2, "Bob", Region.South), new(3, "Cy", Region.North), new(4, "Di", Region.East),
        };
        var orders = new[]
        {
            new Order(10, 1, "apple", 3, 1.5m), new Order(11, 2, "pear", 1, 2.25m), new Order(12, 1, "plum", 10, 0.4m),
            new Order(13, 3, "apple", 2, 1.5m), new Order(14, 4, "fig", 7, 3m), new Order(15, 2, "apple", 4, 1.5m),
            new Order(16, 5, "kiwi", 1, 9m),
        };

        // Join is an inner join, so order 16 drops out here. North collects orders 10, 12 and 13
        // for 4.5 + 4.0 + 3.0 = 11.50, and the lines run East 21.00, North 11.50, South 8.25.
        var byRegion = orders.Join(customers, o => o.CustomerId, c => c.Id, (o, c) => new { c.Region, Order = o })
            .GroupBy(x => x.Region)
            .Select(g => new Summary { Key = g.Key.ToString(), Orders = g.Count(), Revenue = g.Sum(x => x.Order.Total) })
            .OrderByDescending(s => s.Revenue).ThenBy(s => s.Key)
            .ToList();
        sb.AppendLine("by region: " + string.Join(" ", byRegion));

        var sorted = orders.OrderBy(o => o.Product).ThenByDescending(o => o.Quantity).Select(o => o.Id);
        sb.AppendLine("sorted: " + string.Join(",", sorted));

        var lookup = orders.ToLookup(o => o.Product);
        // A lookup gives an empty sequence for a missing key where a dictionary indexer would
        // throw, so "none" counts 0. The three apple orders add up to 9, and there are 5 distinct
        // products.
        sb.AppendLine("lookup: " + lookup["apple"].Sum(o => o.Quantity) + " " + lookup["none"].Count() + " " + lookup.Count);

        var dict = customers.ToDictionary(c => c.Id, c => c.Name);
        var names = orders.Select(o => dict.TryGetValue(o.CustomerId, out var n) ? n : "?").Distinct();
        sb.AppendLine("names: " + string.Join(",", names));

        // GetValueOrDefault yields a zeroed Stat for a product seen for the first time, so no
        // separate insert is needed. The sum has to be assigned back because Stat is a struct.
        // Apple ends as 3/13.5.
        var stats = orders.Aggregate(new Dictionary<string, Stat>(), (acc, o) => { acc[o.Product] = acc.GetValueOrDefault(o.Product).Add(o.Total); return acc; });
        sb.AppendLine("aggregate: " + string.Join(" ", stats.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value.Count}/{kv.Value.Sum}")));

        // GroupJoin keeps customers without orders. For them MaxBy would return null and Best
        // would become "-".
        var left = customers.GroupJoin(orders, c => c.Id, o => o.CustomerId, (c, os) => (c.Name, Count: os.Count(), Best: os.MaxBy(o => o.Total)?.Product ?? "-"));
        sb.AppendLine("group join: " + string.Join(" ", left));

        var pairs = customers.SelectMany(c => orders.Where(o => o.CustomerId == c.Id), (c, o) => $"{c.Name}-{o.Product}").Take(4);
        sb.AppendLine("select many: " + string.Join(",", pairs));

        // Zip stops after the four customers. Name[0] is a char, but adding a string makes it
        // text, as in "Aap". The last chunk is short, giving 33|42|16.
        sb.AppendLine("zip/chunk: " + string.Join(",", customers.Zip(orders, (c, o) => c.Name[0] + o.Product[..2])) + " " + string.Join("|", orders.Select(o => o.Id).Chunk(3).Select(ch => ch.Sum())));
        sb.AppendLine("records: " + (customers[0] == new Customer(1, "Ada", Region.North)) + " " + customers[0] with { Name = "Eve" } + " " + orders.Contains(new Order(14, 4, "fig", 7, 3m)));
        // ExceptBy filters on the customer id and also keeps one order per remaining id, leaving
        // 13, 14 and 16.
        sb.AppendLine("set ops: " + string.Join(",", orders.Select(o => o.Product).Union(new[] { "date", "apple" })) + " " + string.Join(",", orders.ExceptBy(new[] { 1, 2 }, o => o.CustomerId).Select(o => o.Id)));
        sb.AppendLine("numbers: " + orders.Average(o => o.Quantity).ToString("0.00") + " " + orders.Min(o => o.Price) + " " + orders.Max(o => o.Total) + " " + orders.Count(o => o.RegionOf() == Region.North));
        var grouped = customers.GroupBy(c => c.Region).ToDictionary(g => g.Key, g => g.Select(c => c.Name).ToArray());
        sb.AppendLine("to dictionary: " + string.Join(" ", grouped.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + string.Join("+", kv.Value))) + " " + grouped.ContainsKey(Region.West));
        // No customer is in West, so the last part is null and adds nothing after the space.
        sb.AppendLine("first/single: " + orders.First(o => o.Quantity > 5).Id + " " + orders.SingleOrDefault(o => o.Product == "kiwi")?.Id + " " + customers.FirstOrDefault(c => c.Region == Region.West)?.Name);
        try { orders.Single(o => o.Product == "apple"); } catch (InvalidOperationException e) { sb.AppendLine("single: " + e.Message); }
        return sb.ToString();
    }

    /// <summary>
    /// Repeats the customer-to-region mapping of the list in Run, so the two must change together.
    /// Customer 5 gives null, which never equals North, so the count in Run is 3.
    /// </summary>
    static Region? RegionOf(this Order o) => o.CustomerId switch { 1 or 3 => global::Region.North, 2 => global::Region.South, 4 => global::Region.East, _ => null };
}
