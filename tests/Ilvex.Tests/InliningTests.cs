/*
 * Checks method inlining in the interpreter from two sides: the computed numbers must not change,
 * and script stack traces show which callee frames remain. One source is loaded as a debug or a
 * release build, with or without ForceInline. The stack tests provoke a division by zero through
 * StackOfFault and search the trace text for the callee's name, since a method that ran inside its
 * caller has no frame there.
 */
using Ilvex.Debugging;
namespace Ilvex.Tests;

/// <summary>
/// Small methods of optimised script code run inside their callers. What callers may rely on: the results, the
/// frames of methods marked NoInlining and of debug builds in script stack traces, and the ForceInline switch.
/// </summary>
public sealed class InliningTests
{
    /// <summary>
    /// Fault and FaultKept count down to zero, so for k = 3 they divide 12 by 3, 2 and 1 and then
    /// fail on 12 / 0 inside the callee. Quotients stops at 1 and therefore returns.
    /// </summary>
    private const string Source = """
        using System.Runtime.CompilerServices;
        public struct V { public double X, Y; public V(double x, double y) { X = x; Y = y; }
            public static V operator +(V a, V b) => new V(a.X + b.X, a.Y + b.Y); }
        public static class P
        {
            static int Divide(int a, int b) => a / b;
            [MethodImpl(MethodImplOptions.NoInlining)] static int DivideKept(int a, int b) => a / b;
            public static int Fault(int k) { int acc = 0; for (int i = k; i >= 0; i--) acc += Divide(12, i); return acc; }
            public static int FaultKept(int k) { int acc = 0; for (int i = k; i >= 0; i--) acc += DivideKept(12, i); return acc; }
            public static int Quotients() { int acc = 0; for (int i = 3; i >= 1; i--) acc += Divide(12, i) + DivideKept(12, i); return acc; }
            public static double Sum(int n) { var p = new V(0, 0); for (int i = 0; i < n; i++) p = p + new V(i, 1); return p.X + p.Y; }
        }
        """;

    private static ScriptDomain Load(bool release, IlvexJITFlag flags = IlvexJITFlag.None)
    {
        var (dll, pdb) = ScriptCompiler.Compile(Source, release);
        var d = new ScriptDomain(flags);
        d.LoadAssembly(new MemoryStream(dll), new MemoryStream(pdb), new PortablePdbReaderProvider());
        return d;
    }

    /// <summary>
    /// The argument 3 lets three divisions succeed before the fault. The trace is read from the
    /// exception's Data entry, a string with the script frames; the exception's own StackTrace is
    /// not examined.
    /// </summary>
    private static string StackOfFault(ScriptDomain d, string method)
    {
        var e = Assert.Throws<DivideByZeroException>(() => d.Invoke("P", method, null, 3));
        return Assert.IsType<string>(e.Data["StackTrace"]);
    }

    [Theory]
    [InlineData(false, IlvexJITFlag.None)]
    [InlineData(true, IlvexJITFlag.None)]
    [InlineData(false, IlvexJITFlag.ForceInline)]
    [InlineData(true, IlvexJITFlag.ForceInline)]
    public void Inlined_methods_compute_what_calls_compute(bool release, IlvexJITFlag flags)
    {
        using var d = Load(release, flags);
        // The X parts add up 0 to 99, which is 4950, and the Y parts add 1 a hundred times.
        Assert.Equal(4950.0 + 100, d.Invoke("P", "Sum", null, 100));
        Assert.Equal(2 * (12 / 3 + 12 / 2 + 12 / 1), d.Invoke("P", "Quotients", null));
    }

    [Fact]
    public void A_method_marked_no_inlining_keeps_its_frame_in_the_script_stack()
    {
        using var d = Load(release: true);
        var stack = StackOfFault(d, "FaultKept");
        Assert.Contains("P.DivideKept", stack);
        Assert.Contains("P.FaultKept", stack);
    }

    [Fact]
    public void A_small_method_of_a_release_build_runs_inside_its_caller()
    {
        using var d = Load(release: true);
        var stack = StackOfFault(d, "Fault");
        // P.Divide is also the start of P.DivideKept, so this search works because Fault calls
        // Divide alone.
        Assert.DoesNotContain("P.Divide", stack);
        Assert.Contains("P.Fault", stack);
    }

    [Theory]
    [InlineData(IlvexJITFlag.None, true)]
    [InlineData(IlvexJITFlag.ForceInline, false)]
    public void Debug_builds_keep_every_frame_unless_the_domain_forces_inlining(IlvexJITFlag flags, bool divideOnStack)
    {
        using var d = Load(release: false, flags);
        var stack = StackOfFault(d, "Fault");
        Assert.Equal(divideOnStack, stack.Contains("P.Divide"));
        Assert.Contains("P.Fault", stack);
    }
}
