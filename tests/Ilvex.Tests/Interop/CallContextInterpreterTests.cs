/*
 * Tests the interpreter that a redirection handler receives in its call context. The script calls
 * Redirectable.Twice, the registered handler runs in its place, and through ctx.Interpreter it can
 * run more script code on top of the frames that are already active. The interpreter is tied to
 * its thread: a call from another thread must be refused with a message that names
 * ScriptDomain.Invoke.
 */
using Ilvex.Interop;
using Ilvex.Tests.Interop.Host;

namespace Ilvex.Tests.Interop;

public class CallContextInterpreterTests
{
    private const string Script = """
        public static class Program
        {
            public static int Depth;

            public static int Square(int x) { Depth++; return x * x; }

            public static string Run() => Outer();

            static string Outer() => Redirectable.Twice(7) + "|" + Redirectable.Twice(3) + "|" + Depth;
        }
        """;

    [Fact]
    public void A_handler_runs_script_code_on_the_calling_interpreter_nested_in_the_calling_frames()
    {
        var handles = new List<ScriptInterpreter>();
        var stacks = new List<string>();
        using var d = Scripts.Load(Script, setUp: d => d.RegisterRedirection(typeof(Redirectable).GetMethod(nameof(Redirectable.Twice))!, ctx =>
        {
            handles.Add(ctx.Interpreter);
            stacks.Add(ctx.Interpreter.StackTrace());
            var square = ctx.Domain.GetMethod("Program", "Square", 1)!;
            ctx.SetResult(ctx.Interpreter.Invoke(square, null, ctx.GetArgument<int>(0)));
        }));
        // Square's results replace those of Twice: 7 * 7, 3 * 3, and Depth 2 because Square ran
        // once per call.
        Assert.Equal("49|9|2", d.Run());
        Assert.Equal(2, handles.Count);
        Assert.Same(handles[0], handles[1]);
        Assert.Same(d, handles[0].Domain);
        Assert.Equal(Environment.CurrentManagedThreadId, handles[0].ManagedThreadId);
        Assert.Contains("Program.Outer", stacks[0]);
        Assert.Contains("Program.Run", stacks[0]);
    }

    [Fact]
    public void The_interpreter_refuses_calls_from_another_thread()
    {
        ScriptInterpreter? caught = null;
        using var d = Scripts.Load(Script, setUp: d => d.RegisterRedirection(typeof(Redirectable).GetMethod(nameof(Redirectable.Twice))!, ctx =>
        {
            // The interpreter is kept beyond the handler's call, so the test can try it from both
            // threads later.
            caught = ctx.Interpreter;
            ctx.SetResult(0);
        }));
        d.Run();
        var square = d.GetMethod("Program", "Square", 1)!;
        Exception? failure = null;
        // Record.Exception holds on to the failure, which would otherwise go unhandled on the new
        // thread and end the process. Join has to come before failure is read.
        var other = new Thread(() => failure = Record.Exception(() => caught!.Invoke(square, null, 2)));
        other.Start();
        other.Join();
        var e = Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("ScriptDomain.Invoke", e.Message);
        // on its own thread it runs
        Assert.Equal(4, caught!.Invoke(square, null, 2));
    }
}
