/*
 * Runs integer arithmetic and numeric conversions in checked contexts and returns a text report
 * that gives, for each case, either the value or the overflow exception. Run passes each case to
 * Try as a lambda, so the operation executes inside Try's try block and an overflow does not stop
 * the later cases. Operands go through identity methods because the C# compiler evaluates constant
 * expressions itself and rejects a checked one that overflows. The report includes the runtime's
 * exception message, so its text depends on that wording.
 */
using System.Text;

public static class Program
{
    static int I(int v) => v;
    static long L(long v) => v;
    static uint U(uint v) => v;
    static ulong UL(ulong v) => v;
    static double D(double v) => v;

    public static string Run()
    {
        var sb = new StringBuilder();
        Try(sb, "int add", () => checked(I(int.MaxValue) + I(1)));
        Try(sb, "int add ok", () => checked(I(int.MaxValue - 1) + I(1)));
        Try(sb, "int sub", () => checked(I(int.MinValue) - I(1)));
        Try(sb, "int mul", () => checked(I(65536) * I(65536)));
        // The product is exactly -2147483648, which is int.MinValue, so it just fits.
        Try(sb, "int mul neg ok", () => checked(I(-65536) * I(32768)));
        // Negating int.MinValue would need 2147483648, one more than int.MaxValue, so it
        // overflows.
        Try(sb, "int neg", () => checked(-I(int.MinValue)));
        Try(sb, "long add", () => checked(L(long.MaxValue) + L(1)));
        Try(sb, "long mul", () => checked(L(1L << 32) * L(1L << 31)));
        Try(sb, "uint add", () => checked(U(uint.MaxValue) + U(1)));
        Try(sb, "uint sub", () => checked(U(0) - U(1)));
        Try(sb, "uint mul", () => checked(U(65536) * U(65536)));
        Try(sb, "ulong sub", () => checked(UL(1) - UL(2)));
        Try(sb, "ulong mul", () => checked(UL(1UL << 32) * UL(1UL << 32)));
        Try(sb, "ulong add ok", () => checked(UL(ulong.MaxValue - 5) + UL(5)));
        Try(sb, "byte from int", () => checked((byte)I(300)));
        Try(sb, "byte from int ok", () => checked((byte)I(255)));
        Try(sb, "sbyte from int", () => checked((sbyte)I(-129)));
        Try(sb, "short from long", () => checked((short)L(40000)));
        Try(sb, "ushort from int", () => checked((ushort)I(-1)));
        Try(sb, "char from int", () => checked((char)I(70000)));
        Try(sb, "int from uint", () => checked((int)U(uint.MaxValue)));
        Try(sb, "uint from int", () => checked((uint)I(-1)));
        Try(sb, "int from long", () => checked((int)L(1L << 31)));
        Try(sb, "int from long ok", () => checked((int)L(-(1L << 31))));
        Try(sb, "long from ulong", () => checked((long)UL(ulong.MaxValue)));
        Try(sb, "ulong from long", () => checked((ulong)L(-1)));
        Try(sb, "uint from ulong", () => checked((uint)UL(1UL << 32)));
        Try(sb, "byte from uint", () => checked((byte)U(256)));
        Try(sb, "int from double", () => checked((int)D(3e9)));
        // The fraction is dropped before the range test, so -2147483648.9 becomes int.MinValue and
        // passes.
        Try(sb, "int from double ok", () => checked((int)D(-2147483648.9)));
        Try(sb, "int from NaN", () => checked((int)D(double.NaN)));
        Try(sb, "long from double", () => checked((long)D(1e19)));
        Try(sb, "ulong from double", () => checked((ulong)D(-1.0)));
        Try(sb, "ulong from double ok", () => checked((ulong)D(1.8e19)));
        // -0.5 truncates to 0, which is in range, so this case prints 0 and does not throw.
        Try(sb, "uint from double", () => checked((uint)D(-0.5)));
        // Three additions reach int.MaxValue and the fourth throws, so the return is not reached.
        Try(sb, "compound", () => { int s = I(int.MaxValue - 3); checked { for (int i = 0; i < 5; i++) s += 1; } return s; });
        Try(sb, "increment", () => { byte bb = (byte)I(255); checked { bb++; } return bb; });
        // The inner unchecked sum wraps to int.MinValue; the outer check covers only the addition
        // of 0, which fits.
        Try(sb, "unchecked inside checked", () => checked(unchecked(I(int.MaxValue) + 1) + 0));
        return sb.ToString();
    }

    /// <summary>
    /// f runs before AppendLine is called, so a failing case leaves no partial line. Only
    /// OverflowException is caught; any other exception ends Run.
    /// </summary>
    static void Try<T>(StringBuilder sb, string what, Func<T> f)
    {
        try { sb.AppendLine(what + " = " + f()); }
        catch (OverflowException e) { sb.AppendLine(what + " -> " + e.GetType().Name + ": " + e.Message); }
    }
}
