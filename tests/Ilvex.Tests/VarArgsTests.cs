namespace Ilvex.Tests;

/// <summary>
/// Variable argument lists (<c>__arglist</c>): the .NET runtime refuses the calling convention on this platform when
/// it compiles a method that uses one, and the interpreter refuses it the same way when it decodes such a method.
/// </summary>
public class VarArgsTests
{
    private const string Source = """
        using System;
        public static class P
        {
            static int Sum(__arglist)
            {
                var it = new ArgIterator(__arglist);
                int s = 0;
                while (it.GetRemainingCount() > 0) s += __refvalue(it.GetNextArg(), int);
                return s;
            }
            public static int CallsVarArgs() => Sum(__arglist(1, 2, 3));
            public static int Plain() => 7;
        }
        """;

    [Fact]
    public void A_method_using_a_variable_argument_list_fails_as_it_does_natively()
    {
        using var d = ScriptCompiler.Load(Source);
        var e = Assert.Throws<InvalidProgramException>(() => d.Invoke("P", "CallsVarArgs", null));
        Assert.Equal("Vararg calling convention not supported.", e.Message);
        Assert.Equal(7, d.Invoke("P", "Plain", null));
        if (!OperatingSystem.IsWindows())
        {
            // the runtime supports the convention on Windows only; elsewhere it fails the same way
            var native = Assert.Throws<System.Reflection.TargetInvocationException>(() => ScriptCompiler.RunNative(Source, "P", "CallsVarArgs"));
            Assert.Equal(e.Message, Assert.IsType<InvalidProgramException>(native.InnerException).Message);
        }
    }
}
