/*
 * Reads names, values and parsed members of a byte enum through the generic Enum methods, both
 * directly and from generic helpers constrained to struct, Enum. Run returns the results as three
 * lines.
 */
using System.Text;

enum Suit : byte { Clubs = 1, Diamonds, Hearts, Spades }

public static class Program
{
    static string Names<T>() where T : struct, Enum => string.Join(",", Enum.GetNames<T>());
    static T Parse<T>(string s) where T : struct, Enum => Enum.Parse<T>(s, ignoreCase: true);

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("generic names: " + Names<Suit>() + " values " + string.Join(",", Enum.GetValues<Suit>().Select(s => (int)s)));
        // A failed TryParse sets none to the default 0, which has no Suit member and therefore
        // prints as "0".
        sb.AppendLine("generic parse: " + Parse<Suit>("hearts") + " " + (int)Enum.Parse<Suit>("Spades") + " " + Enum.TryParse<Suit>("Joker", out var none) + " " + none);
        sb.AppendLine("generic defined: " + Enum.IsDefined(Suit.Clubs) + " " + Enum.IsDefined((Suit)9) + " " + Enum.GetName(Suit.Diamonds));
        return sb.ToString();
    }
}
