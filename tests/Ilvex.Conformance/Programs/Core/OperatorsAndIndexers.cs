/*
 * Checks user-defined operators, conversions and indexers on four small types, with Run applying
 * them to fixed values and returning labelled lines. Fixed is a number stored in hundredths, Tri a
 * three-state logic value, Grid a flat array addressed in two dimensions, and Chain a class whose
 * operators change the left operand. Compound forms such as += and <<= go through the matching
 * binary operator and assign its result back.
 */
using System.Text;

struct Fixed
{
    /// <summary>
    /// Value in hundredths: an int converts to whole * 100, while this constructor takes the raw
    /// amount, so new Fixed(250) is 2.50.
    /// </summary>
    public readonly int Raw;
    public Fixed(int raw) { Raw = raw; }
    public static Fixed operator +(Fixed a, Fixed b) => new Fixed(a.Raw + b.Raw);
    public static Fixed operator -(Fixed a) => new Fixed(-a.Raw);
    /// <summary>
    /// Both operands carry the factor 100, so one is divided out: 300 * 250 / 100 = 750, or 7.50.
    /// The product is formed as long so it does not overflow before the division.
    /// </summary>
    public static Fixed operator *(Fixed a, Fixed b) => new Fixed((int)((long)a.Raw * b.Raw / 100));
    /// <summary>
    /// Chosen when the multiplication appears in a checked context; it throws if the scaled result
    /// does not fit an int.
    /// </summary>
    public static Fixed operator checked *(Fixed a, Fixed b) => new Fixed(checked((int)((long)a.Raw * b.Raw / 100)));
    public static Fixed operator ++(Fixed a) => new Fixed(a.Raw + 100);
    public static bool operator ==(Fixed a, Fixed b) => a.Raw == b.Raw;
    public static bool operator !=(Fixed a, Fixed b) => a.Raw != b.Raw;
    public static bool operator <(Fixed a, Fixed b) => a.Raw < b.Raw;
    public static bool operator >(Fixed a, Fixed b) => a.Raw > b.Raw;
    public static implicit operator Fixed(int whole) => new Fixed(whole * 100);
    public static explicit operator int(Fixed f) => f.Raw / 100;
    public static explicit operator double(Fixed f) => f.Raw / 100.0;
    public override bool Equals(object o) => o is Fixed f && f == this;
    public override int GetHashCode() => Raw;
    public override string ToString() => (Raw / 100) + "." + Math.Abs(Raw % 100).ToString("00");
}

class Tri
{
    private readonly int state;
    public Tri(int s) { state = s; }
    /// <summary>
    /// Tests for above zero and below zero leave state 0 as neither, so maybe takes the false
    /// branch of a conditional.
    /// </summary>
    public static bool operator true(Tri t) => t.state > 0;
    public static bool operator false(Tri t) => t.state < 0;
    public static Tri operator &(Tri a, Tri b) => new Tri(Math.Min(a.state, b.state));
    public static Tri operator |(Tri a, Tri b) => new Tri(Math.Max(a.state, b.state));
    public override string ToString() => state > 0 ? "yes" : state < 0 ? "no" : "maybe";
}

class Grid
{
    private readonly int[] cells;
    public readonly int Width;
    public Grid(int w, int h) { Width = w; cells = new int[w * h]; }
    /// <summary>
    /// Row-major layout: with Width 3, cell [1, 1] is index 4 and [0, 1] is index 3.
    /// </summary>
    public int this[int x, int y] { get => cells[y * Width + x]; set => cells[y * Width + x] = value; }
    public int this[(int x, int y) p] { get => this[p.x, p.y]; set => this[p.x, p.y] = value; }
    public string this[string name] => name + "=" + cells.Sum();
    public ref int At(int i) => ref cells[i];
}

class Chain
{
    public List<string> Parts = new();
    /// <summary>
    /// Adds to the left operand and returns that same object, so no new Chain is created.
    /// </summary>
    public static Chain operator +(Chain c, string s) { c.Parts.Add(s); return c; }
    public static Chain operator <<(Chain c, int n) { for (int i = 0; i < n; i++) c.Parts.Add("<"); return c; }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        Fixed a = 3, b = new Fixed(250);
        var c = a + b * 2;
        sb.AppendLine("arithmetic: " + c + " " + (-c) + " " + (a * b) + " " + (int)c + " " + (double)b);
        var d = a;
        // ++ adds one whole unit to d, and += 1 converts 1 to 100 first, so d reaches 5.00; a
        // keeps 3.00 because the struct was copied.
        d++;
        d += 1;
        sb.AppendLine("compound: " + a + " " + d + " " + (d == 5) + " " + (d != a) + " " + (a < b) + " " + (a > b) + " " + a.Equals((Fixed)3));
        Fixed huge = new Fixed(int.MaxValue);
        try { var x = checked(huge * 200); sb.AppendLine("no overflow " + x); }
        catch (OverflowException) { sb.AppendLine("checked user operator: overflow"); }
        // The scaled product is int.MaxValue * 200, which wraps to a raw -200 and prints -2.00.
        sb.AppendLine("unchecked user operator: " + unchecked(huge * 200));
        Tri yes = new(1), no = new(-1), maybe = new(0);
        // && calls operator false on the left side and, if that is not true, combines both with &:
        // yes && no takes the minimum, -1. || tests operator true in the same way and otherwise
        // uses |, so no || maybe is maybe.
        sb.AppendLine("true/false operators: " + (yes && no) + " " + (yes || no) + " " + (maybe && yes) + " " + (no || maybe) + " " + (yes ? "t" : "f") + " " + (maybe ? "t" : "f"));
        var g = new Grid(3, 2);
        g[1, 1] = 5;
        // Reads 0 through the tuple indexer, adds 7 and writes it back to index 2.
        g[(2, 0)] += 7;
        g.At(0) = 1;
        // Increments the array element through the returned ref, so g[0, 1] reads 1.
        g.At(3)++;
        sb.AppendLine("indexers: " + g[1, 1] + " " + g[2, 0] + " " + g[(0, 0)] + " " + g[0, 1] + " " + g["sum"]);
        var chain = new Chain() + "a" + "b";
        chain <<= 2;
        chain += "c";
        sb.AppendLine("class operators: " + string.Join("", chain.Parts));
        int? n = null;
        n ??= 4;
        n *= 3;
        string s = null;
        s += "x";
        sb.AppendLine("null coalescing assignment: " + n + " " + s);
        return sb.ToString();
    }
}
