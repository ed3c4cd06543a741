/*
 * Compiles the embedded workload source in memory with Roslyn and lists the workloads found in the
 * result. BenchRun calls Compile once, loads the bytes on both sides, then passes the natively
 * loaded assembly to WorkloadNames, which selects methods by signature and sorts them by metadata
 * token to get source order.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Ilvex.Bench;

/// <summary>The workload source compiled once, optimised, into the image both sides run.</summary>
public static class WorkloadImage
{
    /// <summary>
    /// Has no namespace part because the workload source declares its class in the global
    /// namespace.
    /// </summary>
    public const string TypeName = "Workloads";

    /// <summary>
    /// Returns the bytes of a release-optimised library, so both sides start from the same IL. A
    /// missing resource or a compile error throws, with the error diagnostics in the message.
    /// </summary>
    public static byte[] Compile()
    {
        using var resource = typeof(WorkloadImage).Assembly.GetManifestResourceStream("Workloads.cs")
            ?? throw new InvalidOperationException("Workloads.cs is not embedded in the bench assembly");
        var source = new StreamReader(resource).ReadToEnd();
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "Workloads.cs");
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release);
        var compilation = CSharpCompilation.Create("Workloads", [tree], References(), options);
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        if (!result.Success)
            throw new InvalidOperationException("the workloads do not compile:\n" +
                string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return image.ToArray();
    }

    /// <summary>
    /// Takes the runtime's list of platform assemblies and keeps those in the directory that holds
    /// the core library, which drops the application's own dependencies. The bench assembly is then
    /// added by hand, since the workloads call BenchHost.
    /// </summary>
    private static ImmutableArray<MetadataReference> References()
    {
        var frameworkDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var tpa = (string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "";
        return tpa.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(path => string.Equals(Path.GetDirectoryName(path), frameworkDir, StringComparison.Ordinal))
            .Append(typeof(BenchHost).Assembly.Location)
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToImmutableArray();
    }

    /// <summary>The workload methods: public static long Name(int iterations), in source order.</summary>
    public static IReadOnlyList<string> WorkloadNames(System.Reflection.Assembly loaded) =>
        loaded.GetType(TypeName)!.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(m => m.ReturnType == typeof(long) && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(int))
            .OrderBy(m => m.MetadataToken)
            .Select(m => m.Name)
            .ToArray();
}
