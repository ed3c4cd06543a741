/*
 * Exercises switch statements and expressions over different label shapes: dense, widely spread,
 * 64-bit, character, enum, range and byte. Run feeds each helper values on and around its labels
 * and appends the answers to one text result. It ends with a switch inside a loop, where continue,
 * break and goto each leave by a different route.
 */
using System.Text;

enum Color { Red, Green, Blue, Black = 10 }

public static class Program
{
    static string Dense(int i)
    {
        switch (i)
        {
            case 0: return "zero";
            case 1: return "one";
            case 2: return "two";
            case 3:
            case 4: return "three-or-four";
            case 5: return "five";
            case 7: return "seven";
            default: return "other";
        }
    }

    static int Sparse(int i)
    {
        switch (i)
        {
            case -1000: return 1;
            case -5: return 2;
            case 17: return 3;
            case 1000: return 4;
            case 100_000: return 5;
            case int.MaxValue: return 6;
            default: return 0;
        }
    }

    /// <summary>
    /// The whole 64-bit value has to be compared: 1L &lt;&lt; 40 and long.MinValue both have a low
    /// half of zero, just like 0L.
    /// </summary>
    static string Long(long v) => v switch
    {
        0L => "0",
        1L << 40 => "2^40",
        -1L => "-1",
        long.MinValue => "min",
        _ => "?",
    };

    static string Chars(char c)
    {
        switch (c)
        {
            case 'a': case 'e': case 'i': case 'o': case 'u': return "vowel";
            case >= '0' and <= '9': return "digit";
            case ' ': return "space";
            default: return "consonant";
        }
    }

    static string Colors(Color c) => c switch
    {
        Color.Red => "r",
        Color.Green => "g",
        Color.Blue => "b",
        Color.Black => "k",
        _ => "?" + (int)c,
    };

    /// <summary>
    /// The goto case jumps chain the additions, so 3 gives 111, 2 gives 11 and 1 gives 1. Input 9
    /// sets -1 and then runs default, giving -6; other values give -5.
    /// </summary>
    static int GotoCase(int i)
    {
        int acc = 0;
        switch (i)
        {
            case 3: acc += 100; goto case 2;
            case 2: acc += 10; goto case 1;
            case 1: acc += 1; break;
            case 9: acc = -1; goto default;
            default: acc -= 5; break;
        }
        return acc;
    }

    /// <summary>
    /// Arms are tried from the top, so 49 is "fail", 50 and 79 are "pass", 80 and 100 are "merit",
    /// and 101 drops to the last arm.
    /// </summary>
    static string Relational(int score) => score switch
    {
        < 0 => "invalid",
        < 50 => "fail",
        >= 50 and < 80 => "pass",
        >= 80 and <= 100 => "merit",
        _ => "invalid",
    };

    static int Byte(byte b) { switch (b) { case 0: return 10; case 1: return 11; case 255: return 12; case 128: return 13; default: return 14; } }

    public static string Run()
    {
        var sb = new StringBuilder();
        for (int i = -2; i <= 9; i++) sb.Append(Dense(i)).Append(',');
        sb.AppendLine();
        foreach (var v in new[] { -1000, -5, 0, 17, 18, 1000, 100_000, int.MaxValue, int.MinValue }) sb.Append(Sparse(v));
        sb.AppendLine();
        foreach (var v in new[] { 0L, 1L << 40, -1L, long.MinValue, 5L }) sb.Append(Long(v)).Append(' ');
        sb.AppendLine();
        foreach (var c in "ab 7u!") sb.Append(Chars(c)).Append(' ');
        sb.AppendLine();
        // The values 3 to 9 and 11 name no member, so they print as "?" and the number, while 10
        // prints "k".
        for (int i = 0; i < 12; i++) sb.Append(Colors((Color)i));
        sb.AppendLine();
        for (int i = 0; i < 10; i++) sb.Append(GotoCase(i)).Append(' ');
        sb.AppendLine();
        foreach (var s in new[] { -3, 0, 49, 50, 79, 80, 100, 101 }) sb.Append(Relational(s)).Append(' ');
        sb.AppendLine();
        foreach (var b in new byte[] { 0, 1, 2, 128, 255 }) sb.Append(Byte(b));
        sb.AppendLine();
        int loops = 0;
        for (int i = 0; i < 20; i++)
        {
            switch (i % 4)
            {
                case 0: continue;
                case 1: loops += 1; break;
                case 2: loops += 10; break;
                // A break here would leave only the switch, so goto is what ends the loop. At 15
                // the test fails and 100 is added; at 19 it jumps out, leaving 5 + 50 + 400 = 455.
                default: if (i > 15) goto done; loops += 100; break;
            }
        }
        done:
        sb.AppendLine("loops " + loops);
        return sb.ToString();
    }
}
