/*
 * Builds a small product domain out of records, a generic repository, a unit of work and a
 * pattern-matching describer, then prints how they behave. Run fills the repository, whose Added
 * event feeds a list of SKUs, and reads it back through the interface, by enumeration and by tag.
 * After that it checks record equality, Quantity conversions and the order of disposal. Ids come
 * from G, so sorting by Id follows the small numbers passed to it.
 */
using System.Collections;
using System.Text;

/// <summary>
/// Equality compares the runtime record type, Id and Created, as well as what derived records add.
/// The fixed default for Created lets two separately built records be equal.
/// </summary>
abstract record Entity(Guid Id)
{
    public DateTime Created { get; init; } = new DateTime(2024, 5, 1);
}

record Product(Guid Id, string Sku, decimal Price) : Entity(Id)
{
    /// <summary>
    /// A list compares by reference inside record equality. Products without tags share the one
    /// empty array and so can still be equal.
    /// </summary>
    public IReadOnlyList<string> Tags { get; init; } = Array.Empty<string>();
}

sealed record DiscountedProduct(Guid Id, string Sku, decimal Price, decimal Discount) : Product(Id, Sku, Price)
{
    public decimal Final => Price * (1 - Discount);
}

readonly record struct Quantity(int Value)
{
    public static Quantity operator +(Quantity a, Quantity b) => new(a.Value + b.Value);
    public static implicit operator int(Quantity q) => q.Value;
    /// <summary>
    /// Negative input throws with ParamName "v". The implicit conversion above is what lets
    /// Describe compare a Quantity with 10.
    /// </summary>
    public static explicit operator Quantity(int v) => v < 0 ? throw new ArgumentOutOfRangeException(nameof(v)) : new(v);
}

interface IRepository<T> where T : Entity
{
    void Add(T item);
    T? Find(Guid id);
    IEnumerable<T> All { get; }
    /// <summary>
    /// A default interface member, reachable only through an IRepository reference because the
    /// class does not declare it; Run therefore reads it from view.
    /// </summary>
    int Count => All.Count();
}

class InMemoryRepository<T> : IRepository<T>, IEnumerable<T> where T : Entity
{
    readonly Dictionary<Guid, T> _items = new();
    public event EventHandler<T>? Added;
    public void Add(T item)
    {
        // TryAdd leaves the stored item alone on a duplicate Id, and the throw comes before the
        // event, so subscribers hear only of items really added.
        if (!_items.TryAdd(item.Id, item)) throw new InvalidOperationException($"Duplicate {typeof(T).Name} {item.Id}");
        Added?.Invoke(this, item);
    }
    public T? Find(Guid id) => _items.GetValueOrDefault(id);
    /// <summary>
    /// Sorted afresh on each enumeration, so items added as B-1, A-1, C-1 come out as A-1, B-1,
    /// C-1.
    /// </summary>
    public IEnumerable<T> All => _items.Values.OrderBy(i => i.Id);
    public IEnumerator<T> GetEnumerator() => All.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

sealed class UnitOfWork : IDisposable
{
    readonly List<string> _log;
    public bool Committed { get; private set; }
    public UnitOfWork(List<string> log) { _log = log; _log.Add("begin"); }
    public void Commit() { Committed = true; _log.Add("commit"); }
    /// <summary>
    /// Leaving the using block without Commit, for example through an exception, logs "rollback"
    /// instead of "end".
    /// </summary>
    public void Dispose() => _log.Add(Committed ? "end" : "rollback");
}

static class Pricing
{
    /// <summary>
    /// Arms are tried from the top, so narrower cases must precede wider ones. A discount of 0.75
    /// gives "clearance C-1", while 0.25 on 10 falls to the next arm with a Final of 7.5. Type
    /// patterns do not match null, so null reaches its own arm.
    /// </summary>
    public static string Describe(object o) => o switch
    {
        DiscountedProduct { Discount: > 0.5m } d => $"clearance {d.Sku}",
        DiscountedProduct d => $"sale {d.Sku} {d.Final:0.00}",
        Product { Tags.Count: > 0 } p => $"{p.Sku} [{string.Join(",", p.Tags)}]",
        Product p => p.Sku,
        Quantity { Value: 0 } => "none",
        Quantity q when q > 10 => "bulk",
        Quantity q => $"qty {(int)q}",
        null => "null",
        _ => o.GetType().Name,
    };
}

public static class Program
{
    static Guid G(int n) => new Guid(n, 0, 0, new byte[8]);

    public static string Run()
    {
        var sb = new StringBuilder();
        var repo = new InMemoryRepository<Product>();
        var added = new List<string>();
        repo.Added += (_, p) => added.Add(p.Sku);
        repo.Add(new Product(G(2), "B-1", 5m) { Tags = new[] { "new", "hot" } });
        repo.Add(new DiscountedProduct(G(1), "A-1", 10m, 0.25m));
        repo.Add(new DiscountedProduct(G(3), "C-1", 8m, 0.75m));
        // Prints only the first two words, "Duplicate Product", which keeps the Guid out of the
        // output.
        try { repo.Add(new Product(G(1), "dup", 1m)); } catch (InvalidOperationException e) { sb.AppendLine("duplicate: " + e.Message.Split(' ')[0] + " " + e.Message.Split(' ')[1]); }
        IRepository<Product> view = repo;
        sb.AppendLine($"repo: {view.Count} added {string.Join(",", added)} find {view.Find(G(3))?.Sku} missing {view.Find(G(9)) is null}");
        sb.AppendLine("describe: " + string.Join(" | ", repo.Select(Pricing.Describe)) + " | " + Pricing.Describe((Quantity)0) + " | " + Pricing.Describe(new Quantity(12)) + " | " + Pricing.Describe(new Quantity(3)) + " | " + Pricing.Describe(null) + " | " + Pricing.Describe(4.5));
        var a = new Product(G(5), "X", 1m);
        var b = a with { Price = 2m };
        var c = b with { Price = 1m };
        // a and c are separate objects with equal values, so == and the hash codes agree while
        // ReferenceEquals is false. The Replace swaps the printed Guid for "id".
        sb.AppendLine($"records: {a == c} {a.Equals(b)} {ReferenceEquals(a, c)} {a.GetHashCode() == c.GetHashCode()} {b.Price} {a with { Sku = "Y" }}".Replace(G(5).ToString(), "id"));
        var d1 = new DiscountedProduct(G(6), "D", 4m, 0.5m);
        Product asBase = d1;
        // The first comparison is false although the Product values match, because the runtime
        // types differ. The second is true, since Equals is virtual and the copy keeps the derived
        // type.
        sb.AppendLine($"inheritance: {asBase == new Product(G(6), "D", 4m)} {asBase.Equals(d1 with { })} {asBase.GetType().Name} {d1.Created:yyyy-MM-dd}");
        var total = new[] { new Quantity(2), new Quantity(3) }.Aggregate((x, y) => x + y);
        int asInt = total;
        sb.AppendLine($"quantities: {total} {asInt} {total == new Quantity(5)} {new HashSet<Quantity> { new(1), new(1), new(2) }.Count}");
        try { _ = (Quantity)(-1); } catch (ArgumentOutOfRangeException e) { sb.AppendLine("explicit: " + e.ParamName); }
        var log = new List<string>();
        using (var work = new UnitOfWork(log)) { work.Commit(); }
        // The using declaration disposes on the way out of the try, so "rollback" is logged before
        // "caught".
        try { using var failing = new UnitOfWork(log); throw new TimeoutException(); } catch (TimeoutException) { log.Add("caught"); }
        sb.AppendLine("dispose: " + string.Join(",", log));
        // Only B-1 carries tags, so both "new" and "hot" map to it alone.
        var byTag = repo.SelectMany(p => p.Tags.Select(t => (t, p.Sku))).ToLookup(x => x.t, x => x.Sku);
        sb.AppendLine("tags: " + string.Join(" ", byTag.Select(g => g.Key + "=" + string.Join("+", g))));
        return sb.ToString();
    }
}
