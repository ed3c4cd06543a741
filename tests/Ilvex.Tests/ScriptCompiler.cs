/*
 * Compiles the test programs with Roslyn into a library and a portable PDB, both held in memory.
 * Load runs such a program in a new ScriptDomain, and RunNative runs the same source on the real
 * runtime, so a test can compare the two results. The caller disposes the domain that Load
 * returns.
 */
using System.Reflection;
using Ilvex.Debugging;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Ilvex.Tests;

/// <summary>Compiles C# test programs into in-memory assemblies (and portable PDBs).</summary>
internal static class ScriptCompiler
{
    /// <summary>
    /// Collected once and shared. A file that cannot be turned into a reference becomes null and is
    /// filtered out, and this test assembly is added so that programs can call its public types.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
    {
        var dir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        return Directory.GetFiles(dir, "*.dll")
            .Where(f => Path.GetFileName(f) is var n && (n.StartsWith("System.") || n == "netstandard.dll" || n == "mscorlib.dll"))
            .Select(f => { try { return (MetadataReference?)MetadataReference.CreateFromFile(f); } catch { return null; } })
            .Where(r => r is not null)
            .Append(MetadataReference.CreateFromFile(typeof(ScriptCompiler).Assembly.Location))
            .ToArray()!;
    });

    public static (byte[] Dll, byte[] Pdb) Compile(string source, bool release = false, string name = "Script",
        IEnumerable<MetadataReference>? references = null)
    {
        // The encoding is needed because Roslyn refuses to emit debug information for source text
        // without one. The path becomes the document name in the PDB.
        var tree = CSharpSyntaxTree.ParseText(Microsoft.CodeAnalysis.Text.SourceText.From(source, System.Text.Encoding.UTF8), new CSharpParseOptions(LanguageVersion.Latest), path: name + ".cs");
        var comp = CSharpCompilation.Create(name, [tree], References.Value.Concat(references ?? []),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
                optimizationLevel: release ? OptimizationLevel.Release : OptimizationLevel.Debug, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));
        using var dll = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = comp.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
            throw new InvalidOperationException("Test program does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return (dll.ToArray(), pdb.ToArray());
    }

    public static ScriptDomain Load(string source, bool release = false, bool withPdb = false)
    {
        var (dll, pdb) = Compile(source, release);
        var d = new ScriptDomain(IlvexJITFlag.None);
        // The PDB is emitted in either case but reaches the domain only on request. The streams
        // stay open, since bodies are read on first call.
        if (withPdb) d.LoadAssembly(new MemoryStream(dll), new MemoryStream(pdb), new PortablePdbReaderProvider());
        else d.LoadAssembly(new MemoryStream(dll));
        return d;
    }

    /// <summary>Runs the same program natively, for comparison.</summary>
    public static object? RunNative(string source, string type, string method, bool release = false)
    {
        // Takes the same release flag as Load, so both sides run code compiled with the same
        // settings.
        var (dll, _) = Compile(source, release);
        var asm = Assembly.Load(dll);
        // Works for public static methods without parameters; reflection wraps an exception from
        // the program in TargetInvocationException.
        return asm.GetType(type)!.GetMethod(method)!.Invoke(null, null);
    }
}
