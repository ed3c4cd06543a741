/*
 * Runs one script source under different JIT flags and compares what comes out, with the
 * interpreter as the reference. Load builds a domain for the chosen flags, Invoke calls into it,
 * and CompiledMethods and MethodsLeftInterpreted show which tier did the work, so that a test
 * cannot pass just because nothing was compiled. Numeric results are checked against Native,
 * exceptions against the stack text stored in their Data. The script's Log string lives as long as
 * its domain and grows with each call, so the order of calls matters wherever it is read.
 */
using Ilvex.Debugging;
using Ilvex.Runtime;

namespace Ilvex.Tests;

/// <summary>
/// The compiling tier: which flags compile when, and what compiled frames keep from the interpreter (results, script
/// stack text with source lines, handlers in interpreted callers, the stack-overflow guard, the call time limit).
/// </summary>
public sealed class CompiledTierTests
{
    /// <summary>
    /// Fault counts down to a division by zero: for k = 3 it divides 12 by 3, 2 and 1, then throws
    /// at 0. The logging methods append to Log and nothing clears it, so a test that expects an
    /// exact text needs a fresh domain.
    /// </summary>
    private const string Source = """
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
            // no initialiser: a static constructor would run inside the first call's time limit
            static string Log;
            public static string ReadLog() => Log ?? "";
            public static int Handled(int k)
            {
                // catch, filter, finally after a leave and after an exception, a rethrow caught one level out
                int total = 0;
                for (int i = k; i >= -1; i--)
                {
                    try
                    {
                        try { total += Divide(100, i); }
                        finally { total += 1000; }
                    }
                    catch (DivideByZeroException) when (k > 1) { total -= 7; }
                    catch (DivideByZeroException) { total -= 3; }
                }
                try
                {
                    try { Fault(k); }
                    catch (DivideByZeroException) { Log += "inner;"; throw; }
                }
                catch (Exception e) when (e.Message.Length > 0) { Log += "outer;"; }
                return total;
            }
            public static int Escapes(int k)
            {
                int seen = 0;
                try { seen = k; return Fault(k); }
                finally { Log += "finally " + seen + ";"; }
            }
            public static int LoopThenThrow(int n, int failAt)
            {
                int acc = 0;
                try
                {
                    for (int i = 0; i < n; i++)
                    {
                        acc = (acc + i % 7) & 0xFFFF;
                        if (i == failAt) acc += Divide(1, i - failAt);
                    }
                }
                finally { Log += "left at " + acc + ";"; }
                return acc;
            }
            public static int CatchesLoop(int n, int failAt)
            {
                try { return LoopThenThrow(n, failAt); }
                catch (DivideByZeroException) { return -1; }
            }
            public static void SpinInFinally()
            {
                try { Spin(); }
                finally { Log += "ran;"; }
            }
        }
        """;

    /// <summary>
    /// The caller owns the returned domain and disposes it. The flags go to the constructor, so
    /// they are in force before any script method runs.
    /// </summary>
    private static ScriptDomain Load(IlvexJITFlag flags, bool release = false)
    {
        var (dll, pdb) = ScriptCompiler.Compile(Source, release);
        var d = new ScriptDomain(flags);
        // The symbols are loaded along with the code because several tests look for ":line " in
        // the stack text.
        d.LoadAssembly(new MemoryStream(dll), new MemoryStream(pdb), new PortablePdbReaderProvider());
        return d;
    }

    /// <summary>
    /// Must match Loop in the script step for step. It yields 1 for n = 0, 31 for 1, 962 for 2 and
    /// 29824 for 3, so a lost or repeated iteration shows up in the result.
    /// </summary>
    private static long Native(int n)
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
        // A thousand iterations are few enough that JITOnDemand is still expected to have compiled
        // nothing after this call. The test with 200,000 iterations covers the case where the loop
        // alone is enough.
        Assert.Equal(Native(1000), d.Invoke("T", "Loop", null, 1000));
        Assert.Equal(afterFirstCall, d.CompiledMethods > 0);
        // Together with the call above this makes DefaultHotCalls + 1 calls. The argument starts
        // at 0, so the loop that never enters its body is covered too, and results are checked on
        // both sides of the switch to compiled code.
        for (var call = 0; call < ScriptDomain.DefaultHotCalls; call++) Assert.Equal(Native(call), d.Invoke("T", "Loop", null, call));
        Assert.Equal(onceHot, d.CompiledMethods > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_exception_in_compiled_frames_has_the_interpreters_stack_text_and_interpreted_handlers_take_it(bool release)
    {
        // Fault(3) throws a DivideByZeroException out to the host. The script's stack text is
        // taken from the exception's Data, and the type check fails the test if no string was
        // stored there.
        string StackOf(ScriptDomain d)
        {
            var e = Assert.Throws<DivideByZeroException>(() => d.Invoke("T", "Fault", null, 3));
            return Assert.IsType<string>(e.Data["StackTrace"]);
        }

        using var interpreted = Load(IlvexJITFlag.None, release);
        using var compiled = Load(IlvexJITFlag.JITImmediately, release);
        // The interpreter's text is recorded first and checked for both method names and a line
        // number, so the equality below cannot hold merely because both texts are empty.
        var expected = StackOf(interpreted);
        Assert.Contains("T.Divide", expected);
        Assert.Contains("T.Fault", expected);
        Assert.Contains(":line ", expected);
        Assert.Equal(expected, StackOf(compiled));
        // Fault and Divide should both be compiled. Divide is marked NoInlining, which keeps it a
        // frame of its own in the stack text in Release builds as well.
        Assert.True(compiled.CompiledMethods >= 2, $"{compiled.CompiledMethods} compiled");

        // a compiled handler takes what its compiled callees throw
        Assert.Equal(-1, compiled.Invoke("T", "Caught", null, 3));
        Assert.Equal(Native(50), compiled.Invoke("T", "Loop", null, 50));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Handlers_in_compiled_bodies_run_as_interpreted_ones_do(bool release)
    {
        (object? Result, string Log, string Stack) Run(IlvexJITFlag flags)
        {
            // Each run has its own domain, so Log starts empty and the two logs can be compared as
            // a whole.
            using var d = Load(flags, release);
            var result = d.Invoke("T", "Handled", null, 3);
            // Escapes(2) sets seen to 2 before Fault throws, so its finally block logs "finally
            // 2;" and the exception still reaches the host. It has to come after Handled and
            // before ReadLog to give the expected order of entries.
            var e = Assert.Throws<DivideByZeroException>(() => d.Invoke("T", "Escapes", null, 2));
            var log = (string)d.Invoke("T", "ReadLog", null)!;
            // Without this check a body the compiler declined would run in the interpreter and
            // match the reference trivially.
            if (flags == IlvexJITFlag.JITImmediately) Assert.Equal(0, d.MethodsLeftInterpreted);
            return (result, log, Assert.IsType<string>(e.Data["StackTrace"]));
        }

        var interpreted = Run(IlvexJITFlag.None);
        var compiled = Run(IlvexJITFlag.JITImmediately);
        // Tuples compare member by member, so this covers the result, the log and the stack text
        // at once.
        Assert.Equal(interpreted, compiled);
        // 100/3 + 100/2 + 100/1 + 100/-1, five finally blocks, one division by zero taken by the filtered catch
        Assert.Equal(33 + 50 + 100 - 100 + 5000 - 7, compiled.Result);
        Assert.Equal("inner;outer;finally 2;", compiled.Log);
        Assert.Contains("T.Escapes", compiled.Stack);
        Assert.Contains(":line ", compiled.Stack);
    }

    [Fact]
    public void A_method_called_once_with_a_hot_loop_is_compiled_while_it_runs()
    {
        // With this flag a single call can only be compiled from inside its own loop, as there are
        // no earlier calls to make it hot.
        using var d = Load(IlvexJITFlag.JITOnDemand);
        Assert.Equal(Native(200_000), d.Invoke("T", "Loop", null, 200_000));
        // Loop is the only script method that has run in this domain, hence exactly one.
        Assert.Equal(1, d.CompiledMethods);
        // the compiled code is entered at its start on later calls
        Assert.Equal(Native(7), d.Invoke("T", "Loop", null, 7));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_exception_in_a_loop_handed_to_compiled_code_unwinds_as_in_the_interpreter(bool release)
    {
        (object? Caught, object? Finished, string Log, string Stack, int Compiled) Run(IlvexJITFlag flags)
        {
            // the exception leaves the frame after its finally block ran, each time on the call that hands the loop
            // over: to the host, and to a script caller's handler
            using var toHost = Load(flags, release);
            // The loop calls Divide only when i equals failAt, where the divisor i - failAt is 0.
            // Failing at 90,000 of 100,000 leaves the loop many passes in which to be handed over
            // before it throws.
            var e = Assert.Throws<DivideByZeroException>(() => toHost.Invoke("T", "LoopThenThrow", null, 100_000, 90_000));
            // A second domain is needed so that this call, too, is the first to run the loop. In
            // the domain above the method may already be compiled.
            using var toScript = Load(flags, release);
            var caught = toScript.Invoke("T", "CatchesLoop", null, 100_000, 50_000);
            // The smaller count is above zero only if both domains compiled something, so one
            // handover cannot hide the lack of the other.
            var compiled = Math.Min(toHost.CompiledMethods, toScript.CompiledMethods);
            // Three passes never reach failAt 5, so this call returns 0 + 1 + 2 = 3 and adds a
            // second entry to the log of toScript. The compiled count is read before it, so it
            // reflects only the failing call.
            var finished = toScript.Invoke("T", "LoopThenThrow", null, 3, 5);
            // One entry comes from toHost and two from toScript, which gives the three checked at
            // the end.
            var log = (string)toHost.Invoke("T", "ReadLog", null)! + (string)toScript.Invoke("T", "ReadLog", null)!;
            return (caught, finished, log, Assert.IsType<string>(e.Data["StackTrace"]), compiled);
        }

        var interpreted = Run(IlvexJITFlag.None);
        var handedOver = Run(IlvexJITFlag.JITOnDemand);
        Assert.Equal(0, interpreted.Compiled);
        Assert.True(handedOver.Compiled > 0, "the first call's loop was not handed to compiled code");
        // The compiled counts must differ between the runs, so both are set to 0 before the
        // remaining members are compared.
        Assert.Equal(interpreted with { Compiled = 0 }, handedOver with { Compiled = 0 });
        Assert.Equal(-1, handedOver.Caught);
        Assert.Equal(3, handedOver.Finished);
        // Each finally block writes one entry ending in a semicolon. More than three would mean
        // that a block ran twice during a handover, fewer that one was skipped.
        Assert.Equal(3, handedOver.Log.Split(';', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("T.LoopThenThrow", handedOver.Stack);
        Assert.Contains(":line ", handedOver.Stack);
    }

    [Fact]
    public void An_endless_loop_called_once_is_handed_to_compiled_code_and_stopped_at_the_call_time_limit()
    {
        using var d = Load(IlvexJITFlag.JITOnDemand);
        using (d.LimitCallTime(TimeSpan.FromMilliseconds(100)))
        {
            // Spin is called once and never returns, so neither a call count nor a later call
            // could get it compiled: the handover has to happen within the running loop.
            var e = Assert.Throws<ScriptTimeoutException>(() => d.Invoke("T", "SpinBelow", null));
            Assert.Contains("T.Spin", e.ScriptStack);
            // SpinBelow has no loop and is called once, so the one compiled method is Spin. The
            // count has to be read before Loop is called below.
            Assert.Equal(1, d.CompiledMethods);
            // Shows that the domain still computes correctly after the timeout, and that the time
            // already used up does not count against this call.
            Assert.Equal(Native(100), d.Invoke("T", "Loop", null, 100));
        }
    }

    [Fact]
    public void A_compiled_loop_inside_a_try_is_stopped_at_the_call_time_limit_and_its_finally_runs()
    {
        using var d = Load(IlvexJITFlag.JITImmediately);
        using (d.LimitCallTime(TimeSpan.FromMilliseconds(100)))
        {
            // The endless loop is in Spin, called from the try block, so the timeout has to unwind
            // through the finally block of SpinInFinally.
            var e = Assert.Throws<ScriptTimeoutException>(() => d.Invoke("T", "SpinInFinally", null));
            Assert.Contains("T.SpinInFinally", e.ScriptStack);
        }
        // An exact match, so the finally block ran once and only once. The log is read after the
        // scope has closed and therefore without a time limit.
        Assert.Equal("ran;", d.Invoke("T", "ReadLog", null));
        Assert.Equal(0, d.MethodsLeftInterpreted);
    }

    [Fact]
    public void Deep_recursion_of_compiled_code_ends_in_a_script_stack_overflow_and_the_thread_runs_on()
    {
        using var d = Load(IlvexJITFlag.JITImmediately);
        // A million levels are meant to exceed what fits on the 16 MB stack, so the guard has to
        // step in with an exception the host can catch; a real overflow would end the test
        // process.
        var e = NativeStack.Run(() => Assert.Throws<ScriptStackOverflowException>(() => d.Invoke("T", "Deep", null, 1_000_000)));
        Assert.Contains("T.Deep", e.Message);
        // Deep adds 1 per level, so it returns its argument. The same domain is used again, which
        // shows that the overflow left it in working order.
        Assert.Equal(1000, NativeStack.Run(() => d.Invoke("T", "Deep", null, 1000)));
    }

    [Fact]
    public void A_compiled_endless_loop_is_stopped_at_the_call_time_limit()
    {
        using var d = Load(IlvexJITFlag.JITImmediately);
        using (d.LimitCallTime(TimeSpan.FromMilliseconds(100)))
        {
            // Here Spin is due to be compiled before it starts, so the limit has to be noticed by
            // compiled code entered at its beginning, with no handover from the interpreter.
            var e = Assert.Throws<ScriptTimeoutException>(() => d.Invoke("T", "SpinBelow", null));
            Assert.Contains("T.Spin", e.ScriptStack);
            // Guards against a pass in which the interpreter alone noticed the limit.
            Assert.True(d.CompiledMethods > 0);
            Assert.Equal(Native(100), d.Invoke("T", "Loop", null, 100));
        }
    }

    /// <summary>Runs on a thread with a stack of known size, so the depth at which the guard stops does not depend on the test host.</summary>
    private static class NativeStack
    {
        /// <summary>
        /// Blocks the caller until body is done, then returns its result or throws its exception on
        /// the calling thread. That includes failed assertions, so xunit reports them against the
        /// right test.
        /// </summary>
        public static TResult Run<TResult>(Func<TResult> body)
        {
            TResult result = default!;
            Exception? failed = null;
            var t = new Thread(() =>
            {
                // An exception that escaped a thread's entry method would end the whole process,
                // so it is kept in failed instead.
                try { result = body(); }
                catch (Exception e) { failed = e; }
            }, 16 * 1024 * 1024);
            t.Start();
            // Neither result nor failed may be read before the thread has ended.
            t.Join();
            if (failed is not null) throw failed;
            return result;
        }
    }
}
