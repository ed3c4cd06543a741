using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Ilvex.Conformance.Harness;

/// <summary>Compiles C# source with Roslyn against the assemblies of the running .NET runtime.</summary>
public static class ProgramCompiler
{
    private static readonly Lazy<ImmutableArray<MetadataReference>> RuntimeReferences = new(LoadRuntimeReferences);

    private static readonly CSharpParseOptions ParseOptions = new(LanguageVersion.Latest);

    // The same implicit usings an SDK-style project gets, so programs read like ordinary C#.
    private static readonly SyntaxTree ImplicitUsings = CSharpSyntaxTree.ParseText(
        """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Threading;
        global using System.Threading.Tasks;
        """,
        ParseOptions, path: "ImplicitUsings.cs", encoding: System.Text.Encoding.UTF8);

    public static CompiledProgram Compile(string name, string source, Build build) =>
        Compile(name, $"{name}.{build}", [($"{name}.cs", source)], build, []);

    /// <summary>
    /// Compiles <paramref name="files"/> into one assembly named <paramref name="assemblyName"/>, against the runtime,
    /// the host library and <paramref name="references"/> (other compiled programs).
    /// </summary>
    public static CompiledProgram Compile(string name, string assemblyName, IEnumerable<(string Path, string Text)> files, Build build,
        IEnumerable<CompiledProgram> references)
    {
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Text, ParseOptions, path: f.Path, encoding: System.Text.Encoding.UTF8));
        var options = new CSharpCompilationOptions(
            OutputKind.DynamicallyLinkedLibrary,
            optimizationLevel: build == Build.Release ? OptimizationLevel.Release : OptimizationLevel.Debug,
            allowUnsafe: true,
            deterministic: true,
            nullableContextOptions: NullableContextOptions.Disable);
        var referenced = references.Select(r => (MetadataReference)MetadataReference.CreateFromImage(r.Image));
        var compilation = CSharpCompilation.Create(assemblyName, [ImplicitUsings, .. trees], RuntimeReferences.Value.AddRange(referenced), options);

        using var image = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = compilation.Emit(image, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
        {
            var errors = result.Diagnostics
                .Where(d => d.Severity == DiagnosticSeverity.Error)
                .Select(d => d.ToString());
            throw new InvalidOperationException($"{name} ({build}) does not compile:\n{string.Join("\n", errors)}");
        }

        return new CompiledProgram(name, build, image.ToArray(), pdb.ToArray());
    }

    // The shared framework's assemblies (not the test's own dependencies) and the host library.
    private static ImmutableArray<MetadataReference> LoadRuntimeReferences()
    {
        var frameworkDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var tpa = (string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "";
        var framework = tpa.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(path => string.Equals(Path.GetDirectoryName(path), frameworkDir, StringComparison.Ordinal))
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path));
        // This assembly carries the host library the interop programs program against; programs may also use the
        // xunit assertion library, as real test code does.
        return framework
            .Append(MetadataReference.CreateFromFile(typeof(ProgramCompiler).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Xunit.Assert).Assembly.Location))
            // and a library's tests are written with xunit's attributes and fixtures
            .Append(MetadataReference.CreateFromFile(typeof(Xunit.FactAttribute).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Xunit.Abstractions.ITestOutputHelper).Assembly.Location))
            .ToImmutableArray();
    }
}
