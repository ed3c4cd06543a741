/*
 * Prints results of float and double arithmetic, special values, Math calls and numeric
 * conversions in a form that exposes the last digit. Run passes many inputs through D or F and
 * formats most results with S, so a small rounding difference changes the text. The accumulation
 * loops magnify such differences over many additions.
 */
using System.Globalization;
using System.Text;

public static class Program
{
    /// <summary>
    /// Passing a literal through D or F makes the expression non-constant, so the operation happens
    /// at run time instead of being folded by the C# compiler.
    /// </summary>
    static double D(double v) => v;
    static float F(float v) => v;

    /// <summary>
    /// Round-trip format with the invariant culture. The float overload matters: widening first
    /// would print 0.1f as 0.10000000149011612.
    /// </summary>
    static string S(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    static string S(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public static string Run()
    {
        var sb = new StringBuilder();
        double a = D(1.5), b = D(-0.1);
        sb.AppendLine("double: " + S(a + b) + " " + S(a - b) + " " + S(a * b) + " " + S(a / b) + " " + S(a % b) + " " + S(-a));
        // The remainder takes the sign of the left operand: 1.5, -1.5, 1.5; a floating-point
        // remainder by zero is NaN and does not throw.
        sb.AppendLine("rem: " + S(D(7.5) % 2) + " " + S(D(-7.5) % 2) + " " + S(D(7.5) % -2) + " " + S(D(1) % 0));

        // float arithmetic must round to single precision after every operation
        float f = F(0.1f), g = F(0.2f);
        float sum = f + g;
        sb.AppendLine("float: " + S(sum) + " " + S(f * g) + " " + S(f / g) + " " + S(f - g) + " " + S(F(16777216f) + F(1f)));
        float acc = 0;
        for (int i = 0; i < 1000; i++) acc += F(0.001f);
        sb.AppendLine("float accumulate: " + S(acc));
        double dacc = 0;
        for (int i = 0; i < 1000; i++) dacc += D(0.001);
        sb.AppendLine("double accumulate: " + S(dacc));
        sb.AppendLine("float to double: " + S((double)f) + " double to float: " + S((float)D(0.1)));

        double zero = D(0), nan = zero / zero;
        // Negating zero gives negative zero, which shows when 1 is divided by it: the result is
        // negative infinity.
        sb.AppendLine("specials: " + S(1 / zero) + " " + S(-1 / zero) + " " + S(nan) + " " + S(-zero) + " " + (1 / -zero));
        // Every comparison with NaN is false except !=, so !(nan < 1) is true while nan >= 1 is
        // false; one cannot be rewritten as the other.
        sb.AppendLine("nan compares: " + (nan == nan) + " " + (nan != nan) + " " + (nan < 1) + " " + (nan >= 1) + " " + !(nan < 1) + " " + double.IsNaN(nan));
        // The two zeros compare equal, but Atan2 sees the sign and returns -π rather than π.
        sb.AppendLine("signed zero: " + (zero == -zero) + " " + S(Math.Atan2(-zero, -1)));
        // Round sends a midpoint to the even neighbour, so 2.5 becomes 2; Floor(-1.5) is -2.
        sb.AppendLine("math: " + S(Math.Sqrt(D(2))) + " " + S(Math.Sin(D(1))) + " " + S(Math.Pow(D(2), 0.5)) + " " + S(Math.Floor(D(-1.5))) + " " + S(Math.Round(D(2.5))) + " " + S(MathF.Sqrt(F(2f))));
        // Casts truncate towards zero, so -2.9 becomes -2. 4e9 fits uint but not int, and 1.5e19
        // fits ulong but not long.
        sb.AppendLine("to int: " + (int)D(2.9) + " " + (int)D(-2.9) + " " + (long)D(1e15 + 0.5) + " " + (uint)D(4e9) + " " + (ulong)D(1.5e19) + " " + (int)F(-7.9f));
        // C# leaves the result of an out-of-range unchecked cast unspecified, so this line depends
        // on what the runtime does.
        sb.AppendLine("saturate: " + (int)D(1e20) + " " + (int)D(-1e20) + " " + (int)nan + " " + (long)D(double.PositiveInfinity) + " " + (byte)D(300.7));
        // A float has 24 significant bits, so 16777217 rounds to 16777216 and int.MaxValue rounds
        // up to 2147483648.
        sb.AppendLine("from int: " + S((double)int.MaxValue) + " " + S((float)int.MaxValue) + " " + S((double)long.MinValue) + " " + S((float)16777217));
        // The top bit must count as magnitude, not sign: 2^63 + 1 converts to a positive double,
        // rounded to 2^63.
        sb.AppendLine("from unsigned: " + S((double)uint.MaxValue) + " " + S((double)ulong.MaxValue) + " " + S((float)ulong.MaxValue) + " " + S((double)(ulong)(1UL << 63 | 1)));
        sb.AppendLine("extremes: " + S(double.MaxValue * 2) + " " + S(double.Epsilon / 2) + " " + S(float.MaxValue * F(2f)) + " " + S(float.Epsilon));
        sb.AppendLine("compare: " + (a > b) + " " + (a < b) + " " + (a == 1.5) + " " + a.CompareTo(b) + " " + Math.Max(a, b) + " " + Math.Min(nan, 1));
        double h = 0;
        // Adding the terms from largest to smallest is part of the expected value; another order
        // could round differently.
        for (int i = 1; i <= 50; i++) h += 1.0 / i;
        sb.AppendLine("harmonic: " + S(h));
        return sb.ToString();
    }
}
