/*
 * Turns fixture source text into the bytes of a library, which tests load into a script domain or
 * run natively. Compile parses the source and emits it in memory against a reference list built
 * once and shared between calls. JsonHostApi is in that list through its own assembly, so fixture
 * code can call it and pass callbacks to it.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Orvane.Json;

namespace Orvane.Tests.Bridge.Json;

/// <summary>Compiles script fixtures that use the JSON mapper (and the host API of <see cref="JsonHostApi"/>).</summary>
internal static class JsonScripts
{
    /// <summary>
    /// Takes the running runtime's own assembly list and keeps the System files plus the two
    /// facades, then adds the assemblies that hold Log, JsonMapper and JsonHostApi. A fixture that
    /// uses a type from elsewhere needs its assembly appended here.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Core.Log).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(JsonMapper).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(JsonHostApi).Assembly.Location))
            .ToArray());

    public static byte[] Compile(string source)
    {
        var compilation = CSharpCompilation.Create("HotUpdateScripts",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable));
        using var dll = new MemoryStream();
        var result = compilation.Emit(dll);
        // Emit reports source errors in its result rather than by throwing, so without this check
        // broken fixtures would surface later as unreadable assemblies.
        if (!result.Success)
            throw new InvalidOperationException("The fixture does not compile:\n" +
                string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return dll.ToArray();
    }
}

/// <summary>A host API that hands parsed JSON data to a callback, as host code does with script callbacks.</summary>
public static class JsonHostApi
{
    /// <summary>
    /// Calls back synchronously, in element order, and returns only after the last call, so a
    /// script can use what its callback collected as soon as this returns.
    /// </summary>
    public static int Each(string json, Action<JsonData> callback)
    {
        var data = JsonMapper.ToObject(json);
        foreach (var element in data) callback(element);
        return data.Count;
    }
}
