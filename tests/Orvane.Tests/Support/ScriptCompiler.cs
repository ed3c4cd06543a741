/*
 * Turns C# source text into an in-memory script assembly with Roslyn, so a fixture can keep its
 * scripts as strings. The shorter Compile overloads pass empty arrays down to the four-argument
 * one, which does the parsing, binding and emitting. Load goes one step further and puts the
 * compiled image into a new ScriptDomain.
 */
using Ilvex;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Orvane.Tests.Support;

/// <summary>Compiles a small script assembly against the engine and the framework, for fixtures.</summary>
internal static class ScriptCompiler
{
    /// <summary>
    /// Built on first use and then shared by later compilations. The runtime's own list of platform
    /// assembly paths is filtered by file name: System.Runtime.dll passes, Microsoft.CSharp.dll
    /// does not.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Core.Log).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Engine.SceneObject).Assembly.Location))
            .ToArray());

    public static byte[] Compile(string source, string assemblyName = "HotUpdateScripts") => Compile(source, assemblyName, []);

    /// <summary>Compiles against the usual references and <paramref name="extra"/> host assemblies (such as this test assembly).</summary>
    public static byte[] Compile(string source, string assemblyName, System.Reflection.Assembly[] extra) => Compile(source, assemblyName, extra, []);

    /// <summary>Compiles against the usual references, <paramref name="extra"/> host assemblies and other script assemblies.</summary>
    public static byte[] Compile(string source, string assemblyName, System.Reflection.Assembly[] extra, byte[][] scripts)
    {
        // Host assemblies are referenced by file path, so each needs a Location on disk. Script
        // assemblies are referenced by their bytes, so a dependency must be compiled first and its
        // result passed in here.
        var compilation = CSharpCompilation.Create(assemblyName,
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            References.Value.Concat(extra.Select(a => (MetadataReference)MetadataReference.CreateFromFile(a.Location)))
                .Concat(scripts.Select(image => (MetadataReference)MetadataReference.CreateFromImage(image))),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var dll = new MemoryStream();
        var result = compilation.Emit(dll, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        // Emit reports compile errors in its result instead of throwing. Warnings do not stop the
        // fixture and are left out of the message.
        if (!result.Success)
            throw new InvalidOperationException("The fixture does not compile:\n" +
                string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return dll.ToArray();
    }

    /// <summary>
    /// Source that does not compile throws from Compile before anything is loaded into the domain.
    /// </summary>
    public static ScriptDomain Load(string source)
    {
        var domain = new ScriptDomain(IlvexJITFlag.None);
        domain.LoadAssembly(new MemoryStream(Compile(source)));
        return domain;
    }
}
