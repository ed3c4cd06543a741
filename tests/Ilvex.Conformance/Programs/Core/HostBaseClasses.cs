/*
 * Exercises classes that derive from runtime collections, a text writer and an attribute, or that
 * implement a runtime interface, to see that calls cross the border both ways. Runtime code calls
 * back into the overrides, as when Add on a collection ends in InsertItem, and inherited runtime
 * members satisfy an interface declared here. Run builds each object, uses it directly or through
 * a base type or interface, and appends one line per check.
 */
using System.Collections.ObjectModel;
using System.Reflection;
using System.Text;

// Library code derives from the runtime's collection and writer classes without anyone registering anything.
public sealed class OrderedList<T> : List<T> where T : IComparable<T>
{
    public void AddSorted(T item)
    {
        // BinarySearch returns the index of a match or the complement of the insertion point, so
        // adding 4 to [1,5] yields -2 and ~(-2) is 1. The list must already be sorted, which holds
        // as long as items enter through this method only.
        var at = BinarySearch(item);
        Insert(at < 0 ? ~at : at, item);
    }
}

public sealed record Tag(string Handle, string Prefix);

/// <summary>
/// The key is taken from the item itself on insertion, so callers never pass one. Keys compare
/// without regard to case, and a second item with the same key is refused with an
/// ArgumentException, which Run records.
/// </summary>
public sealed class TagCollection : KeyedCollection<string, Tag>
{
    public TagCollection() : base(StringComparer.OrdinalIgnoreCase) { }
    protected override string GetKeyForItem(Tag item) => item.Handle;
}

public sealed class AuditedCollection : Collection<string>
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Add, Insert and the collection initializer all arrive here, also through
    /// IList&lt;string&gt;. The log keeps the item as it was passed, while the stored text is in
    /// upper case.
    /// </summary>
    protected override void InsertItem(int index, string item)
    {
        Log.Add($"insert {item}@{index}");
        base.InsertItem(index, item.ToUpperInvariant());
    }
    protected override void RemoveItem(int index)
    {
        Log.Add($"remove @{index}");
        base.RemoveItem(index);
    }
}

// writes characters into a buffer of its own, as fast writers do, spans included
public sealed class BufferWriter : TextWriter
{
    private readonly StringBuilder _buffer = new();
    public int SpanWrites;
    public override Encoding Encoding => Encoding.UTF8;
    /// <summary>
    /// The base class routes the overloads not overridden here, such as the one for int, to these
    /// methods, so everything lands in the same buffer in call order.
    /// </summary>
    public override void Write(char value) => _buffer.Append(value);
    public override void Write(string? value) => _buffer.Append(value);
    public override void Write(ReadOnlySpan<char> buffer)
    {
        SpanWrites++;
        _buffer.Append(buffer);
    }
    public override string ToString() => _buffer.ToString();
}

// an interface of the library's own, implemented by the members the host base class already has
public interface IQueue<T>
{
    int Count { get; }
    void Enqueue(T item);
    T Dequeue();
    bool Contains(T item);
}

/// <summary>
/// Needs no body: the public members inherited from Queue&lt;T&gt; match those of IQueue&lt;T&gt;
/// and implement it.
/// </summary>
public sealed class WorkQueue<T> : Queue<T>, IQueue<T>;

// a grouping of the library's own, handed to host LINQ as a sequence of groupings
public sealed class Run<TKey, TElement>(TKey key, List<TElement> items) : IGrouping<TKey, TElement>
{
    public TKey Key => key;
    public IEnumerator<TElement> GetEnumerator() => items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

public static class Runs
{
    /// <summary>
    /// Groups only neighbours with equal keys, so a key can come back later, unlike with GroupBy:
    /// north, north, east, north gives three groups. It is lazy and yields a run once the next key
    /// differs or the source ends.
    /// </summary>
    public static IEnumerable<IGrouping<TKey, T>> Adjacent<T, TKey>(IEnumerable<T> source, Func<T, TKey> key)
    {
        List<T>? items = null;
        TKey current = default!;
        foreach (var item in source)
        {
            var k = key(item);
            // The null test tells "no run yet" from a real run; without it, a first key equal to
            // the default of TKey would be taken for a continuation.
            if (items is not null && EqualityComparer<TKey>.Default.Equals(k, current)) { items.Add(item); continue; }
            if (items is not null) yield return new Run<TKey, T>(current, items);
            items = [item];
            current = k;
        }
        // The last run has no following key to close it, so it is yielded here. An empty source
        // yields nothing.
        if (items is not null) yield return new Run<TKey, T>(current, items);
    }
}

public sealed record Sale(string Region, int Units);

[AttributeUsage(AttributeTargets.All)]
public sealed class MarkerAttribute : Attribute { }

public sealed class Marked
{
    [Marker] public int Value { get; set; }
}

public static class Program
{
    public static string Run()
    {
        var output = new StringBuilder();
        var sorted = new OrderedList<int>();
        foreach (var n in new[] { 5, 1, 4, 1, 9 }) sorted.AddSorted(n);
        output.AppendLine(string.Join(",", sorted) + $" count {sorted.Count} is list {sorted is List<int>}");

        var tags = new TagCollection { new("!", "tag:a"), new("!!", "tag:b") };
        output.AppendLine($"{tags["!!"].Prefix} {tags.Contains("!")} {tags.Count} {string.Join("|", tags.Select(t => t.Handle))}");
        try { tags.Add(new Tag("!", "again")); }
        catch (ArgumentException e) { output.AppendLine(e.GetType().Name); }

        var audited = new AuditedCollection { "a", "b" };
        // After the initializer this gives A,C,B, and the removal at 0 leaves C,B. The later Add
        // then logs index 2.
        audited.Insert(1, "c");
        audited.RemoveAt(0);
        IList<string> asList = audited;
        asList.Add("d");
        output.AppendLine(string.Join(",", audited) + " / " + string.Join("; ", audited.Log));

        var writer = new BufferWriter();
        writer.Write("text ");
        writer.Write("span".AsSpan());
        writer.Write('!');
        writer.Write(42);
        writer.WriteLine();
        // Through the base type the span call still reaches the override, so SpanWrites counts
        // both span writes. AsSpan(1, 3) picks "gai" out of "again".
        TextWriter plain = writer;
        plain.Write("again".AsSpan(1, 3));
        output.AppendLine($"{writer.ToString().ReplaceLineEndings("/")} spans {writer.SpanWrites}");

        IQueue<string> queue = new WorkQueue<string>();
        queue.Enqueue("a");
        queue.Enqueue("b");
        // The holes are evaluated from left to right, so the first Count is 2, Dequeue takes "a",
        // the second Count is 1 and Peek shows "b".
        output.AppendLine($"queue {queue.Count} {queue.Contains("b")} {queue.Dequeue()} {queue.Count} {((Queue<string>)queue).Peek()}");

        var sales = new[] { new Sale("north", 3), new Sale("north", 1), new Sale("east", 2), new Sale("north", 5) };
        output.AppendLine(string.Join(";", Runs.Adjacent(sales, s => s.Region).Select(g => $"{g.Key}:{g.Sum(s => s.Units)}")));
        // The runs are true, false, true with 1, 2 and 1 sales. OrderBy is stable, so both true
        // runs come first in their original order.
        output.AppendLine(string.Join(",", Runs.Adjacent(sales, s => s.Units > 2).OrderBy(g => g.Count()).Select(g => g.Key)));

        // host reflection asked about a script attribute on host members: they never carry one
        var hostMember = typeof(string).GetProperty(nameof(string.Length))!;
        output.AppendLine($"{hostMember.GetCustomAttributes(typeof(MarkerAttribute), true).Length} {hostMember.IsDefined(typeof(MarkerAttribute), true)} "
            + $"{Attribute.GetCustomAttribute(hostMember, typeof(MarkerAttribute)) is null} {Attribute.IsDefined(typeof(string), typeof(MarkerAttribute))}");
        // The counterpart to the lookups above: the same calls on a property that does carry the
        // attribute find one.
        var scriptMember = typeof(Marked).GetProperty(nameof(Marked.Value))!;
        output.AppendLine($"{scriptMember.GetCustomAttributes(typeof(MarkerAttribute), true).Length} {scriptMember.IsDefined(typeof(MarkerAttribute), true)} "
            + $"{hostMember.GetCustomAttributes(typeof(ObsoleteAttribute), true).Length}");
        return output.ToString();
    }
}
