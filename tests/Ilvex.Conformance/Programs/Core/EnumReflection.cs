/*
 * Queries two enums through the non-generic Enum methods, one stored as byte and one as long with
 * flags, and returns the results as labelled text lines. Run does the work in one pass, and the
 * line order is part of its result. The enums are then used as dictionary keys and list elements,
 * which relies on their equality, hashing and ordering.
 */
using System.Text;

enum Suit : byte { Clubs = 1, Diamonds, Hearts, Spades }

[Flags]
enum Access : long { None = 0, Read = 1, Write = 2, Admin = 1L << 40 }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine("names: " + string.Join(",", Enum.GetNames(typeof(Suit))) + " | " + string.Join(",", Enum.GetNames(typeof(Access))));
        sb.AppendLine("values: " + string.Join(",", Enum.GetValues(typeof(Access)).Cast<Access>()));
        sb.AppendLine("parse: " + Enum.Parse(typeof(Access), "Read, Write") + " " + (Suit)Enum.Parse(typeof(Suit), "hearts", ignoreCase: true));
        // IsDefined needs the enum's exact underlying type, hence the byte cast; a plain int 3
        // would throw ArgumentException.
        sb.AppendLine("defined: " + Enum.IsDefined(typeof(Suit), (byte)3) + " " + Enum.GetName(typeof(Suit), (byte)2) + " " + Enum.GetUnderlyingType(typeof(Access)).Name);
        sb.AppendLine("to object: " + (Suit)Enum.ToObject(typeof(Suit), 4) + " " + Convert.ToInt64(Access.Admin) + " " + (Access.Admin | Access.Read));
        var counts = new Dictionary<Suit, int>();
        // A missing key reads as 0, so the first sighting stores 1; the result is Clubs=1,
        // Hearts=2.
        foreach (var s in new[] { Suit.Hearts, Suit.Clubs, Suit.Hearts }) counts[s] = counts.GetValueOrDefault(s) + 1;
        sb.AppendLine("enum keys: " + string.Join(",", counts.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value)));
        var sorted = new List<Suit> { Suit.Spades, Suit.Clubs, Suit.Hearts };
        sorted.Sort();
        sb.AppendLine("sorted: " + string.Join(",", sorted) + " max " + sorted.Max() + " formats " + Suit.Hearts.ToString("D") + " " + Suit.Hearts.ToString("X") + " " + Access.Write.ToString("F"));
        return sb.ToString();
    }
}
