/*
 * Checks that switches on strings pick the right case by content. Small, Many and SameLength
 * differ in how many cases they hold and how alike the labels are, and WithWhen adds guards and a
 * property pattern. Run feeds them matches, near misses and null, and concatenates the results.
 */
using System.Text;

public static class Program
{
    // Few cases: compiled to a chain of string equality checks.
    static int Small(string s)
    {
        switch (s)
        {
            case "yes": return 1;
            case "no": return 2;
            case null: return -1;
            default: return 0;
        }
    }

    // Many cases: compiled to a dispatch on a computed hash or on length and characters.
    static string Many(string s) => s switch
    {
        "alpha" => "A",
        "beta" => "B",
        "gamma" => "G",
        "delta" => "D",
        "epsilon" => "E",
        "zeta" => "Z",
        "eta" => "H",
        "theta" => "Q",
        "iota" => "I",
        "kappa" => "K",
        "lambda" => "L",
        "mu" => "M",
        "" => "empty",
        "Alpha" => "a?",
        _ => "-",
    };

    /// <summary>
    /// Labels share one length and two letters, so neither length nor a single character can
    /// decide; "abba", "aaa" and "aaaaa" must reach the default.
    /// </summary>
    static int SameLength(string s)
    {
        switch (s)
        {
            case "aaaa": return 1;
            case "aaab": return 2;
            case "abaa": return 3;
            case "baaa": return 4;
            case "bbbb": return 5;
            case "abab": return 6;
            case "baba": return 7;
            case "aabb": return 8;
            default: return 0;
        }
    }

    static string WithWhen(string s, int n)
    {
        switch (s)
        {
            // Order matters: a failed guard falls on to the plain "x" case, so n = 0 gives "x" and
            // n = 1 gives "x+".
            case "x" when n > 0: return "x+";
            case "x": return "x";
            // A property pattern does not match null, so a null string would reach the default;
            // "longer" has 6 characters and matches.
            case { Length: > 5 }: return "long";
            default: return "?";
        }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        foreach (var s in new[] { "yes", "no", null, "maybe", "YES" }) sb.Append(Small(s)).Append(' ');
        sb.AppendLine();
        var words = "alpha beta gamma delta epsilon zeta eta theta iota kappa lambda mu Alpha omega alph alphaa".Split(' ');
        foreach (var w in words) sb.Append(Many(w)).Append(' ');
        // Concat builds "lambda" at run time, so the match must compare characters rather than
        // references.
        sb.Append(Many("")).Append(' ').Append(Many(string.Concat("lam", "bda")));
        sb.AppendLine();
        foreach (var w in new[] { "aaaa", "aaab", "abaa", "baaa", "bbbb", "abab", "baba", "aabb", "abba", "aaa", "aaaaa" }) sb.Append(SameLength(w));
        sb.AppendLine();
        sb.AppendLine(WithWhen("x", 1) + " " + WithWhen("x", 0) + " " + WithWhen("longer", 0) + " " + WithWhen("y", 1));
        // Many has no null arm, so null takes the discard arm and yields "-".
        sb.AppendLine("null many: " + Many(null!));
        return sb.ToString();
    }
}
