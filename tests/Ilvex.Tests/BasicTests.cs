/*
 * Runs one C# program both in a script domain and natively, and requires the same string from
 * each. The native run supplies the expected value, so the program can be extended without working
 * out results by hand.
 */
namespace Ilvex.Tests;

public class BasicTests
{
    /// <summary>
    /// Appends one result per feature, separated by commas: 15 from the loop (20 for the evens,
    /// less 5), 2 to the 40th, which needs a long, 2.25, 610 from the recursion, 6 from the static
    /// counter, the sorted list and a formatted string.
    /// </summary>
    private const string Program = """
        using System;
        using System.Collections.Generic;
        using System.Text;
        public static class P
        {
            static int counter = 5;
            public static string Run()
            {
                var sb = new StringBuilder();
                int sum = 0;
                for (int i = 0; i < 10; i++) { if (i % 2 == 0) sum += i; else sum -= 1; }
                sb.Append(sum).Append(',');
                long l = 1; for (int i = 0; i < 40; i++) l *= 2; sb.Append(l).Append(',');
                double d = 1.5; d = d * 3 / 2; sb.Append(d).Append(',');
                sb.Append(Fib(15)).Append(',');
                counter++; sb.Append(counter).Append(',');
                var list = new List<int> { 3, 1, 2 }; list.Sort(); sb.Append(string.Join("|", list)).Append(',');
                sb.Append(string.Format("{0}-{1}", "a", 42));
                return sb.ToString();
            }
            static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Static_method_with_locals_branches_and_calls(bool release)
    {
        using var d = ScriptCompiler.Load(Program, release);
        // Uses the same release flag as the load above, so both sides run the same kind of build.
        var expected = ScriptCompiler.RunNative(Program, "P", "Run", release);
        Assert.Equal(expected, d.Invoke("P", "Run", null));
    }
}
