/*
 * Passes delegates both ways between this code and Callbacks: some are made there and invoked
 * here, others are lambdas or methods handed over. The event section subscribes Count and a
 * lambda, then drops Count between two raises. Results go into one labelled text.
 */
using System.Text;
using Ilvex.Conformance.HostLibrary;

public static class Program
{
    static int calls;
    static void Count(string what) { calls++; }

    public static string Run()
    {
        var sb = new StringBuilder();
        Func<int, int> add5 = Callbacks.MakeAdder(5);
        sb.AppendLine("host delegate: " + add5(10) + " " + add5.Invoke(-5));
        var lines = new List<string>();
        Callbacks.MakeAppender("one")(lines);
        Callbacks.MakeAppender("two").Invoke(lines);
        sb.AppendLine("host action: " + string.Join(",", lines));
        sb.AppendLine("script lambda to host: " + Callbacks.Apply(x => x * x, 7) + " " + Callbacks.Apply(add5, 1));
        int captured = 100;
        sb.AppendLine("closure to host: " + Callbacks.Apply(x => x + captured, 1));
        var seen = new StringBuilder();
        sb.AppendLine("action to host: " + Callbacks.Each(new[] { "a", "b", "c" }, s => seen.Append(s.ToUpperInvariant())) + " " + seen);
        // Raised is a static event, so handlers left on it would outlive Run; it is cleared before
        // and after use.
        Callbacks.ClearRaised();
        Callbacks.Raised += Count;
        Callbacks.Raised += s => seen.Append("!" + s);
        Callbacks.Raise("x");
        // Delegates compare by method and target, so this new Count delegate removes the earlier
        // one and leaves the lambda subscribed.
        Callbacks.Raised -= Count;
        Callbacks.Raise("y");
        Callbacks.ClearRaised();
        sb.AppendLine("host event: " + calls + " " + seen);
        Func<int, int> composed = x => add5(x) * 2;
        sb.AppendLine("composed: " + Callbacks.Apply(composed, 0));
        return sb.ToString();
    }
}
