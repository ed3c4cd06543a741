/*
 * Puts a nullable script struct through host collections, LINQ, lifted operators and boxing, one
 * labelled line per group. Show prints a missing value as "none", which keeps nulls visible in the
 * joined output.
 */
using System.Text;

struct Money
{
    public int Cents;
    public Money(int c) { Cents = c; }
    public static Money operator +(Money a, Money b) => new Money(a.Cents + b.Cents);
    public static bool operator ==(Money a, Money b) => a.Cents == b.Cents;
    public static bool operator !=(Money a, Money b) => a.Cents != b.Cents;
    /// <summary>
    /// Must agree with the == operator: ContainsValue and boxed.Equals compare through this
    /// override, while x == z uses the operator.
    /// </summary>
    public override bool Equals(object o) => o is Money m && m.Cents == Cents;
    public override int GetHashCode() => Cents;
    public override string ToString() => Cents + "c";
}

public static class Program
{
    static string Show(Money? m) => m.HasValue ? m.Value.ToString() : "none";

    public static string Run()
    {
        var sb = new StringBuilder();
        var list = new List<Money?> { new Money(5), null, new Money(7) };
        sb.AppendLine("list: " + string.Join(",", list.Select(Show)) + " count with value " + list.Count(m => m.HasValue) + " sum " + list.Sum(m => m?.Cents ?? 0));
        var map = new Dictionary<string, Money?> { ["a"] = new Money(1), ["b"] = null };
        sb.AppendLine("dictionary: " + Show(map["a"]) + " " + Show(map["b"]) + " " + map.ContainsValue(null) + " " + map.ContainsValue(new Money(1)));
        Money? x = new Money(10), y = null, z = new Money(10);
        // Lifted + gives null if either side is null, so the sums are 20c and none. Lifted ==
        // calls the Money operator only when both sides have a value; a value against null is
        // unequal without calling it.
        sb.AppendLine("lifted user operators: " + Show(x + z) + " " + Show(x + y) + " " + (x == z) + " " + (x == y) + " " + (y == null) + " " + (x != y));
        sb.AppendLine("coalescing: " + (y ?? new Money(99)) + " " + y.GetValueOrDefault() + " " + y.GetValueOrDefault(new Money(3)) + " " + x?.Cents);
        object boxed = x;
        // Boxing an empty nullable gives a null reference, not a box, whereas x boxes as a plain
        // Money.
        object boxedNull = y;
        sb.AppendLine("boxing: " + (boxed is Money) + " " + (boxedNull == null) + " " + ((Money)boxed).Cents + " " + (boxed as Money?)?.Cents + " " + boxed.Equals(new Money(10)));
        var arr = new Money?[3];
        arr[1] = new Money(4);
        sb.AppendLine("array: " + string.Join(",", arr.Select(Show)) + " first non-null " + Array.FindIndex(arr, m => m.HasValue));
        // The null entry sorts under key -1, giving none, 1c, 3c.
        var sorted = new List<Money?> { new Money(3), null, new Money(1) }.OrderBy(m => m?.Cents ?? -1).Select(Show);
        sb.AppendLine("ordered: " + string.Join(",", sorted));
        return sb.ToString();
    }
}
