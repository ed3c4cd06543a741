/*
 * Checks how calls are bound when arguments are omitted, named or gathered into a params array,
 * and which overload wins. Helpers turn what they received into text or a number, and Run calls
 * them in different shapes and returns the labelled results.
 */
using System.Text;

struct Options
{
    public int Size;
    public string Label;
}

class Item { public string Name; public Item(string n) { Name = n; } }

public static class Program
{
    static int Sum(params int[] xs) { int s = 0; foreach (var x in xs) s += x; return s; }
    static string Names(string sep, params Item[] items) => items.Length + ":" + string.Join(sep, items.Select(i => i.Name));
    /// <summary>
    /// A bare null is passed as the array itself, while a null cast to object becomes one element,
    /// giving 1 [null]; no arguments give an empty array.
    /// </summary>
    static string Objects(params object[] xs) => xs == null ? "null array" : xs.Length + " [" + string.Join(",", xs.Select(x => x?.ToString() ?? "null")) + "]";
    static string Defaults(int a, int b = 10, string c = "c", double d = 1.5, char e = 'e', bool f = true) => a + " " + b + " " + c + " " + d + " " + e + " " + f;
    static string NullDefault(string s = null, int? n = null, Options o = default) => (s ?? "none") + " " + (n?.ToString() ?? "none") + " " + o.Size + (o.Label ?? "-");
    static string EnumDefault(DayOfWeek day = DayOfWeek.Friday, decimal m = 2.5m) => day + " " + m;
    static string Mixed(int first, int second = 2, params string[] rest) => first + "+" + second + "+" + rest.Length;
    static int Overloaded(int x) => 1;
    static int Overloaded(int x, int y = 0) => 2;
    static int Overloaded(params int[] x) => 3;

    public static string Run()
    {
        var sb = new StringBuilder();
        // An existing array is passed as it is instead of being wrapped: 5 + 6 = 11.
        sb.AppendLine("sum: " + Sum() + " " + Sum(1) + " " + Sum(1, 2, 3, 4) + " " + Sum(new[] { 5, 6 }));
        sb.AppendLine("items: " + Names("/", new Item("a"), new Item("b")) + " " + Names("/"));
        sb.AppendLine("objects: " + Objects(1, "two", null, 3.5) + " " + Objects(null) + " " + Objects((object)null) + " " + Objects());
        sb.AppendLine("defaults: " + Defaults(1));
        sb.AppendLine("some: " + Defaults(1, 2, "x"));
        // Named arguments may come in any order; the omitted d and e keep their defaults.
        sb.AppendLine("named: " + Defaults(1, f: false, c: "named", b: 7));
        // The default Options has Size 0 and a null Label, so the first half ends in 0-.
        sb.AppendLine("null defaults: " + NullDefault() + " | " + NullDefault("s", 4, new Options { Size = 3, Label = "L" }));
        sb.AppendLine("enum and decimal: " + EnumDefault() + " | " + EnumDefault(DayOfWeek.Monday));
        // Positional arguments fill second before rest, so Mixed(1, 5) leaves rest empty.
        sb.AppendLine("mixed: " + Mixed(1) + " " + Mixed(1, 5) + " " + Mixed(1, 5, "a", "b"));
        // One argument prefers the overload that needs no default or params expansion, giving 1;
        // two give 2; three, or none, fit just the params form, giving 3.
        sb.AppendLine("overloads: " + Overloaded(1) + " " + Overloaded(1, 2) + " " + Overloaded(1, 2, 3) + " " + Overloaded());
        return sb.ToString();
    }
}
