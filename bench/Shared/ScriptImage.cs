/*
 * Turns C# source embedded in a bench assembly into the bytes of a release-optimised library, and
 * lists the workload methods of a loaded copy. Compile reads and parses the resource, gathers
 * references through FrameworkReferences and emits to memory. It loads nothing itself: the caller
 * loads the bytes and hands the resulting assembly to WorkloadNames.
 */
using System.Collections.Immutable;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orvane.BenchSupport;

/// <summary>
/// Workload source embedded in a bench, compiled once, optimised, into the one image that every side runs: loaded
/// natively and into script domains.
/// </summary>
public static class ScriptImage
{
    /// <summary>
    /// Each extra reference must have been loaded from a file, because only its Location path
    /// reaches the compiler.
    /// </summary>
    public static byte[] Compile(Assembly bench, string resourceName, string assemblyName, params Assembly[] references)
    {
        using var resource = bench.GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException($"{resourceName} is not embedded in {bench.GetName().Name}");
        var source = new StreamReader(resource).ReadToEnd();
        // The resource name serves as the file path, so compile errors point at the embedded
        // source.
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: resourceName);
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release);
        var compilation = CSharpCompilation.Create(assemblyName, [tree], FrameworkReferences(references), options);
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        // Emit reports source errors through its result rather than by throwing, so this check
        // must come before the bytes are used.
        if (!result.Success)
            throw new InvalidOperationException($"{resourceName} does not compile:\n" +
                string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return image.ToArray();
    }

    /// <summary>The workload methods of <paramref name="typeName"/>: public static long Name(int n), in source order.</summary>
    public static IReadOnlyList<string> WorkloadNames(Assembly loaded, string typeName) =>
        loaded.GetType(typeName)!.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.ReturnType == typeof(long) && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(int))
            .OrderBy(m => m.MetadataToken)
            .Select(m => m.Name)
            .ToArray();

    private static ImmutableArray<MetadataReference> FrameworkReferences(Assembly[] extra)
    {
        var frameworkDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // Without this host-supplied list, only the extra references remain.
        var tpa = (string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "";
        // Keeps only assemblies beside the core library: with that in /fw, /fw/System.Linq.dll
        // stays and /app/Bench.dll is dropped. A workload that uses a bench or package type
        // therefore needs its assembly passed in explicitly.
        return tpa.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(path => string.Equals(Path.GetDirectoryName(path), frameworkDir, StringComparison.Ordinal))
            .Concat(extra.Select(a => a.Location))
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToImmutableArray();
    }
}
