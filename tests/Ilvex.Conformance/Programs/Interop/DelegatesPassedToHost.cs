/*
 * Hands lambdas, method groups and a bound instance method to library calls such as Sort, Find,
 * Select, ConvertAll and Lazy. Run works through them in order, and some steps depend on earlier
 * ones: the searches use the sorted words, and calls carries over from the lazy check to the
 * ForEach check.
 */
using System.Text;

class Scorer
{
    public int Weight = 3;
    public int Score(int x) => x * Weight;
}

public static class Program
{
    static int Square(int x) => x * x;

    public static string Run()
    {
        var sb = new StringBuilder();
        Comparison<string> byLength = (a, b) => a.Length.CompareTo(b.Length);
        var words = new List<string> { "ccc", "a", "bb", "dddd" };
        words.Sort(byLength);
        sb.AppendLine("sort: " + string.Join(",", words));
        // RemoveAll runs last, so Find still sees "dddd"; the line ends 1 dddd False 1.
        sb.AppendLine("find: " + words.FindIndex(w => w.Length == 2) + " " + words.Find(w => w.StartsWith("d")) + " " + words.Exists(w => w == "zz") + " " + words.RemoveAll(w => w.Length > 3));
        Predicate<int> positive = n => n > 0;
        sb.AppendLine("find all: " + new List<int> { 1, -2, 3 }.FindAll(positive).Count);
        sb.AppendLine("method group: " + string.Join(",", new[] { 1, 2, 3 }.Select(Square)) + " " + Array.ConvertAll(new[] { 4, 5 }, Square)[1]);
        var scorer = new Scorer();
        Func<int, int> bound = scorer.Score;
        // The delegate holds the object, not a copy of Weight, so the new value applies and gives
        // 5,10,15,20.
        scorer.Weight = 5;
        sb.AppendLine("bound to script object: " + string.Join(",", Enumerable.Range(1, 4).Select(bound)));
        var counts = new Dictionary<string, int>();
        foreach (var w in "a b a c b a".Split(' ')) counts[w] = counts.TryGetValue(w, out var c) ? c + 1 : 1;
        var keys = counts.Keys.ToList();
        // Comparing y with x puts the highest count first: a (3), b (2), c (1).
        keys.Sort((x, y) => counts[y].CompareTo(counts[x]));
        sb.AppendLine("by count: " + string.Join(",", keys));
        int calls = 0;
        var lazy = new Lazy<string>(() => { calls++; return "made"; });
        sb.AppendLine("lazy: " + lazy.Value + lazy.Value + " calls " + calls);
        var list = new List<int> { 5, 1, 4 };
        // The lazy factory ran once despite two reads, so calls goes from 1 to 1 + 5 + 1 + 4 = 11.
        list.ForEach(x => calls += x);
        sb.AppendLine("for each: " + calls + " " + list.ConvertAll(x => "n" + x)[2] + " " + list.TrueForAll(x => x > 0));
        return sb.ToString();
    }
}
