/*
 * Compares two run outcomes and fails the current test with a readable report when they differ.
 * The first argument is labelled native and the second Ilvex, even when a caller compares two
 * native runs.
 */
using System.Text;

namespace Ilvex.Conformance.Harness;

public static class OutcomeComparison
{
    /// <summary>Fails with the first line where the two outcomes part, then both outcomes in full.</summary>
    public static void AssertSame(Outcome expected, Outcome actual)
    {
        if (expected == actual)
            return;

        var message = new StringBuilder();
        if (expected.Kind != actual.Kind || expected.ExceptionType != actual.ExceptionType)
        {
            message.AppendLine($"native {Describe(expected)}, Ilvex {Describe(actual)}");
        }
        else
        {
            var want = expected.Text.Split('\n');
            var got = actual.Text.Split('\n');
            var line = 0;
            while (line < want.Length && line < got.Length && want[line] == got[line])
                line++;
            message.AppendLine($"first difference at line {line + 1}:");
            message.AppendLine($"  native: {(line < want.Length ? want[line] : "<end of text>")}");
            message.AppendLine($"  Ilvex:  {(line < got.Length ? got[line] : "<end of text>")}");
        }

        message.AppendLine().AppendLine("--- native").AppendLine(expected.ToString());
        message.AppendLine("--- Ilvex").AppendLine(actual.ToString());
        Assert.Fail(message.ToString());
    }

    private static string Describe(Outcome o) => o.IsException ? $"threw {o.ExceptionType}" : o.Kind;
}
