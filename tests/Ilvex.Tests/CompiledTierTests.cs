using Ilvex.Runtime;

namespace Ilvex.Tests;

/// <summary>
/// The compiling tier: which flags compile when, and what compiled frames keep from the interpreter (results, script
/// stack text with source lines, handlers in interpreted callers, the stack-overflow guard, the call time limit).
/// </summary>
public sealed class CompiledTierTests
{
    const string Source = """
        using System;
        using System.Runtime.CompilerServices;
        public static class T
        {
            public static long Loop(int n)
            {
                long acc = 1;
                for (int i = 0; i < n; i++) acc = (acc * 31 + i) % 1000003;
                return acc;
            }
            [MethodImpl(MethodImplOptions.NoInlining)] static int Divide(int a, int b) => a / b;
            public static int Fault(int k)
            {
                int acc = 0;
                for (int i = k; i >= 0; i--)
                {
                    acc += i;
                    acc += Divide(12, i);
                }
                return acc;
            }
            public static int Caught(int k)
            {
                try { return Fault(k); }
                catch (DivideByZeroException) { return -1; }
            }
            public static int Deep(int n) => n == 0 ? 0 : 1 + Deep(n - 1);
            static void Spin() { while (true) { } }
            public static void SpinBelow() => Spin();
        }
        """;

    static ScriptDomain Load(IlvexJITFlag flags, bool release = false)
    {
        var (dll, pdb) = ScriptCompiler.Compile(Source, release);
        var d = new ScriptDomain(flags);
        d.LoadAssembly(new MemoryStream(dll), new MemoryStream(pdb), new PortablePdbReaderProvider());
        return d;
    }

    static long Native(int n)
    {
        long acc = 1;
        for (var i = 0; i < n; i++) acc = (acc * 31 + i) % 1000003;
        return acc;
    }

    [Theory]
    [InlineData(IlvexJITFlag.None, false, false)]
    [InlineData(IlvexJITFlag.NoJIT, false, false)]
    [InlineData(IlvexJITFlag.NoJIT | IlvexJITFlag.JITImmediately, false, false)]
    [InlineData(IlvexJITFlag.JITImmediately, true, true)]
    [InlineData(IlvexJITFlag.JITOnDemand, false, true)]
    [InlineData(IlvexJITFlag.JITOnDemand | IlvexJITFlag.ForceInline, false, true)]
    public void The_flags_decide_when_a_method_is_compiled(IlvexJITFlag flags, bool afterFirstCall, bool onceHot)
    {
        using var d = Load(flags);
        Assert.Equal(Native(1000), d.Invoke("T", "Loop", null, 1000));
        Assert.Equal(afterFirstCall, d.CompiledMethods > 0);
        for (var call = 0; call < ScriptDomain.DefaultHotCalls; call++) Assert.Equal(Native(call), d.Invoke("T", "Loop", null, call));
        Assert.Equal(onceHot, d.CompiledMethods > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_exception_in_compiled_frames_has_the_interpreters_stack_text_and_interpreted_handlers_take_it(bool release)
    {
        string StackOf(ScriptDomain d)
        {
            var e = Assert.Throws<DivideByZeroException>(() => d.Invoke("T", "Fault", null, 3));
            return Assert.IsType<string>(e.Data["StackTrace"]);
        }

        using var interpreted = Load(IlvexJITFlag.None, release);
        using var compiled = Load(IlvexJITFlag.JITImmediately, release);
        var expected = StackOf(interpreted);
        Assert.Contains("T.Divide", expected);
        Assert.Contains("T.Fault", expected);
        Assert.Contains(":line ", expected);
        Assert.Equal(expected, StackOf(compiled));
        Assert.True(compiled.CompiledMethods >= 2, $"{compiled.CompiledMethods} compiled");

        // Caught has a handler, so it stays interpreted, and catches what its compiled callees throw
        Assert.Equal(-1, compiled.Invoke("T", "Caught", null, 3));
        Assert.Equal(Native(50), compiled.Invoke("T", "Loop", null, 50));
    }

    [Fact]
    public void Deep_recursion_of_compiled_code_ends_in_a_script_stack_overflow_and_the_thread_runs_on()
    {
        using var d = Load(IlvexJITFlag.JITImmediately);
        var e = NativeStack.Run(() => Assert.Throws<ScriptStackOverflowException>(() => d.Invoke("T", "Deep", null, 1_000_000)));
        Assert.Contains("T.Deep", e.Message);
        Assert.Equal(1000, NativeStack.Run(() => d.Invoke("T", "Deep", null, 1000)));
    }

    [Fact]
    public void A_compiled_endless_loop_is_stopped_at_the_call_time_limit()
    {
        using var d = Load(IlvexJITFlag.JITImmediately);
        using (d.LimitCallTime(TimeSpan.FromMilliseconds(100)))
        {
            var e = Assert.Throws<ScriptTimeoutException>(() => d.Invoke("T", "SpinBelow", null));
            Assert.Contains("T.Spin", e.ScriptStack);
            Assert.True(d.CompiledMethods > 0);
            Assert.Equal(Native(100), d.Invoke("T", "Loop", null, 100));
        }
    }

    /// <summary>Runs on a thread with a stack of known size, so the depth at which the guard stops does not depend on the test host.</summary>
    static class NativeStack
    {
        public static TResult Run<TResult>(Func<TResult> body)
        {
            TResult result = default!;
            Exception? failed = null;
            var t = new Thread(() =>
            {
                try { result = body(); }
                catch (Exception e) { failed = e; }
            }, 16 * 1024 * 1024);
            t.Start();
            t.Join();
            if (failed is not null) throw failed;
            return result;
        }
    }
}
