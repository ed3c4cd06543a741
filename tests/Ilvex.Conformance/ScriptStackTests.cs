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
    [InlineData("UncaughtFieldUpdateFault", "Run", 10)]
    [InlineData("UncaughtElementFault", "Scan", 9)]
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

    [Theory]
    [InlineData(AssemblyLayout.DependenciesFirst)]
    [InlineData(AssemblyLayout.ProgramFirst)]
    public void The_script_stack_of_an_exception_raised_in_another_assembly_has_the_lines_of_both(AssemblyLayout layout)
    {
        var thrown = IlvexRunner.Capture(Corpus.GetSet("UncaughtAcrossAssemblies", Build.Debug), layout);

        Assert.IsType<InvalidOperationException>(thrown);
        var stack = Assert.IsType<string>(thrown.Data["StackTrace"]);
        Assert.Matches(new Regex(@"Lib\.Checker\.Require\(System\.Int32\) in UncaughtAcrossAssemblies/Lib\.cs:line 7\b"), stack);
        Assert.Matches(new Regex(@"Program\.Run\(\) in UncaughtAcrossAssemblies/Program\.cs:line 7\b"), stack);
    }
}
