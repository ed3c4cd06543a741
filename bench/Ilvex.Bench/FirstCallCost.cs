using System.Diagnostics;
using System.Globalization;
using Ilvex.Compilation;
using Ilvex.Runtime;
using Ilvex.TypeSystem;
using Orvane.BenchSupport;
using Spectre.Console;

namespace Ilvex.Bench;

/// <summary>
/// What the first call of a method costs before it runs: decoding its IL, and decoding plus compiling it to a dynamic
/// method (the host JIT then compiles that on its first run, which is not in the figure). Per IL byte, over every
/// method of the workload image, each side in a fresh domain.
/// </summary>
public static class FirstCallCost
{
    public static void Print(byte[] image)
    {
        // a first round warms up the decoder's and the compiler's own code, which the host JIT compiles on first use
        Measure(image, compile: true);
        var (ilBytes, decodeMs, _) = Measure(image, compile: false);
        var (_, decodeCompileMs, compiled) = Measure(image, compile: true);
        var c = CultureInfo.InvariantCulture;
        AnsiConsole.MarkupLine(c, "first call, over {0:N0} IL bytes: decode {1:0.00} µs per IL byte; decode + compile {2:0.00} µs per IL byte ({3} methods compiled)",
            ilBytes, decodeMs * 1000 / ilBytes, decodeCompileMs * 1000 / ilBytes, compiled);
        TieringRuns.Report("first call", "decode µs per IL byte", decodeMs * 1000 / ilBytes);
        TieringRuns.Report("first call", "decode + compile µs per IL byte", decodeCompileMs * 1000 / ilBytes);
    }

    private static (long IlBytes, double Ms, int Compiled) Measure(byte[] image, bool compile)
    {
        using var domain = new ScriptDomain(IlvexJITFlag.None);
        domain.LoadAssembly(new MemoryStream(image, writable: false));
        var methods = domain.LoadedTypes.Values.Distinct()
            .Where(t => !t.IsOpen)
            .SelectMany(t => t.Methods)
            .Where(m => !m.IsAbstract && !m.IsGenericDefinition && !m.DeclaringType.IsOpen && HasBody(m))
            .ToArray();
        long il = 0;
        var compiled = 0;
        var watch = new Stopwatch();
        foreach (var m in methods)
        {
            il += m.DeclaringType.Assembly.ReadBody(m.Handle).Il.Length;
            watch.Start();
            try
            {
                var body = m.Body;
                if (compile && TierCompiler.TryCompile(body) is not null) compiled++;
            }
            catch (Exception)
            {
                // a method the decoder refuses counts its time and bytes all the same
            }
            watch.Stop();
        }
        return (il, watch.Elapsed.TotalMilliseconds, compiled);
    }

    private static bool HasBody(ScriptMethod m) =>
        (m.ImplAttributes & System.Reflection.MethodImplAttributes.CodeTypeMask) == System.Reflection.MethodImplAttributes.IL
        && (m.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) == 0
        && m.DeclaringType.Assembly.Reader.GetMethodDefinition(m.Handle).RelativeVirtualAddress != 0;
}
