/*
 * Turns C# source text into a loaded ScriptDomain for the interop tests. Compile emits an
 * in-memory library against a cached reference list, Load creates a domain, applies the caller's
 * registrations and only then loads the image, and Run invokes a static method of the script's
 * Program class. The caller owns the returned domain and disposes it.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Ilvex.Tests.Interop;

public enum Build { Debug, Release }

/// <summary>Compiles small C# scripts with Roslyn, against the runtime and this test assembly (whose public types are the host API), and loads them into a domain.</summary>
public static class Scripts
{
    /// <summary>
    /// Built on first use and then shared, because collecting the references touches many files.
    /// </summary>
    private static readonly Lazy<ImmutableArray<MetadataReference>> References = new(() =>
    {
        var frameworkDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var tpa = (string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "";
        // Keeps only assemblies lying in the same directory as the core library, which drops the
        // test project's other dependencies from the list. The test assembly and the runtime under
        // test are then added explicitly.
        return tpa.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => string.Equals(Path.GetDirectoryName(p), frameworkDir, StringComparison.Ordinal))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Scripts).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(ScriptDomain).Assembly.Location))
            .ToImmutableArray();
    });

    /// <summary>
    /// Compiled as a syntax tree of its own: global usings cover the whole compilation, and line
    /// numbers in script diagnostics still match the script text.
    /// </summary>
    private const string Usings = """
        global using System;
        global using System.Collections;
        global using System.Collections.Generic;
        global using System.Linq;
        global using System.Threading.Tasks;
        global using Ilvex.Tests.Interop.Host;
        """;

    public static byte[] Compile(string source, Build build = Build.Debug, string name = "Script")
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var compilation = CSharpCompilation.Create(name + "." + build,
            [CSharpSyntaxTree.ParseText(Usings, parse), CSharpSyntaxTree.ParseText(source, parse)],
            References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
                optimizationLevel: build == Build.Release ? OptimizationLevel.Release : OptimizationLevel.Debug,
                nullableContextOptions: NullableContextOptions.Disable));
        using var ms = new MemoryStream();
        var result = compilation.Emit(ms);
        // Warnings do not stop a script; only errors do, and their text goes into the exception so
        // that the failing test shows them.
        if (!result.Success)
            throw new InvalidOperationException("script does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return ms.ToArray();
    }

    /// <summary>A new domain with the compiled script loaded; <paramref name="setUp"/> registers bridges before any script code runs.</summary>
    public static ScriptDomain Load(string source, Build build = Build.Debug, Action<ScriptDomain>? setUp = null)
    {
        var domain = new ScriptDomain(IlvexJITFlag.None);
        setUp?.Invoke(domain);
        // The stream is left open for the domain, which reads method bodies from it when they are
        // first called.
        domain.LoadAssembly(new MemoryStream(Compile(source, build)));
        return domain;
    }

    /// <summary>Runs the static method <c>Program.Run()</c> of the script and returns its result.</summary>
    public static object? Run(this ScriptDomain domain, string method = "Run", params object?[] args) =>
        domain.Invoke("Program", method, null, args);

    public static TheoryData<Build> Builds => new() { Build.Debug, Build.Release };
}
