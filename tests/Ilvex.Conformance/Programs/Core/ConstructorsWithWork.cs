/*
 * Creates objects whose constructors recurse, chain to a base or use try blocks, and joins their
 * results into one line. Run builds an array whose elements are evaluated from left to right,
 * which fixes the order of the entries in the static Log. Log is read only after the array is
 * complete, so it holds the entries from all the steps. It is never cleared, so a second call to
 * Run returns a longer text.
 */
using System.Text;

// Constructors that do more than copy their arguments: they call methods, allocate further objects (recursively),
// run a base constructor with its own work, catch and throw. The new object must reach its caller exactly once,
// and a constructor that throws must leave its caller's variables alone.
public static class Program
{
    static readonly StringBuilder Log = new StringBuilder();

    class Node
    {
        public readonly int Value;
        public readonly Node Next;
        public readonly int Total;

        /// <summary>
        /// The rest of the chain is built first, so Next.Total is final when it is added. Depth 0
        /// ends the recursion; depth 6 gives seven nodes with values 12 down to 0 and a Total of
        /// 42.
        /// </summary>
        public Node(int depth)
        {
            Value = depth * 2;
            Next = depth > 0 ? new Node(depth - 1) : null;
            Total = Value + (Next == null ? 0 : Next.Total);
        }
    }

    class Base
    {
        protected readonly string Trail;
        public Base(string start) { Trail = start + ">base"; Log.Append("base(").Append(start).Append(") "); }
    }

    sealed class Derived : Base
    {
        public readonly int Length;
        /// <summary>
        /// The argument is converted first, then Base sets Trail, then this body measures it: "abc"
        /// gives "ABC&gt;base", and without the '&gt;' the Length is 7.
        /// </summary>
        public Derived(string start) : base(start.ToUpperInvariant())
        {
            Length = Measure(Trail);
            Log.Append("derived ");
        }
        static int Measure(string s) { var n = 0; foreach (var c in s) if (c != '>') n++; return n; }
        public override string ToString() => Trail + ":" + Length;
    }

    sealed class Picky
    {
        public readonly int Value;
        public Picky(int value)
        {
            // The finally block logs refused values too, while Value is set only when the test
            // passes.
            try
            {
                if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "negative");
                Value = value;
            }
            finally { Log.Append("picky-finally(").Append(value).Append(") "); }
        }
    }

    sealed class Guarded
    {
        public readonly string State;
        public Guarded(string text)
        {
            // A parse failure comes before the assignment, so State is set once on either path.
            // Null or out-of-range text raises other exception types, which leave the constructor.
            try { State = "parsed " + int.Parse(text); }
            catch (FormatException) { State = "fallback"; }
        }
    }

    static string Chains()
    {
        var n = new Node(6);
        var count = 0;
        for (var p = n; p != null; p = p.Next) count++;
        return "nodes " + count + " total " + n.Total;
    }

    static string Throwing()
    {
        Picky kept = new Picky(3);
        // The exception leaves the constructor before the assignment takes place, so kept still
        // refers to the object holding 3.
        try { kept = new Picky(-1); }
        catch (ArgumentOutOfRangeException e) { Log.Append("caught ").Append(e.ParamName).Append(' '); }
        return "kept " + kept.Value;
    }

    public static string Run()
    {
        var parts = new[]
        {
            Chains(),
            new Derived("abc").ToString(),
            Throwing(),
            new Guarded("42").State + "/" + new Guarded("x").State,
        };
        return string.Join(" | ", parts) + " | " + Log.ToString().TrimEnd();
    }
}
