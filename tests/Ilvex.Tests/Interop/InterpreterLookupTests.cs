/*
 * Checks that interpreter lookup is per thread and stable: repeated lookups on one thread return
 * one instance, and a second thread gets a different one.
 */
using Ilvex.Runtime;

namespace Ilvex.Tests.Interop;

public class InterpreterLookupTests
{
    [Fact]
    public void Each_thread_entering_through_an_adaptor_gets_its_own_interpreter()
    {
        using var d = Scripts.Load("public static class Program { public static int Run() => 1; }");
        var first = Interpreter.Of(d);
        Interpreter? other = null, otherAgain = null;
        var t = new Thread(() => { other = Interpreter.Of(d); otherAgain = Interpreter.Of(d); });
        t.Start();
        // Join makes both results visible before they are compared.
        t.Join();
        Assert.Same(first, Interpreter.Of(d));
        Assert.Same(d.CurrentInterpreter, first);
        Assert.NotNull(other);
        Assert.NotSame(first, other);
        Assert.Same(other, otherAgain);
    }
}
