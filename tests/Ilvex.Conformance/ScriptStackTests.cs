using System.Text.RegularExpressions;
using Ilvex.Conformance.Harness;

namespace Ilvex.Conformance;

/// <summary>
/// An exception that leaves script code carries the script stack under Data["StackTrace"]: the methods it passed
/// through and, because the harness loads the portable PDB, the file and line where it was raised.
/// </summary>
public sealed class ScriptStackTests
{
    [Theory]
    [InlineData("UncaughtHostException", "Depth", 3)]
    [InlineData("UncaughtArithmeticFault", "Divide", 3)]
    [InlineData("UncaughtRuntimeFault", "Run", 9)]
    public void An_exception_leaving_script_code_carries_the_script_stack(string program, string throwingMethod, int line)
    {
        var compiled = Corpus.Get(program, Build.Debug);
        var thrown = IlvexRunner.Capture(compiled);

        Assert.NotNull(thrown);
        var stack = Assert.IsType<string>(thrown.Data["StackTrace"]);
        Assert.Contains(throwingMethod, stack);
        Assert.Contains("Run", stack);
        Assert.Matches(new Regex($@"{program}\.cs\D{{1,8}}{line}\b"), stack);
    }
}
