/*
 * Writes C# source into a string, compiles it in memory with Roslyn and returns the assembly and
 * its portable PDB as byte arrays. The source holds an entry class, Program, followed by numbered
 * classes Gen0, Gen1 and so on, with one extra type in the Orvane.Core namespace. The output size
 * follows from the two counts passed to Generate.
 */
using System.Reflection;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Orvane.Bench;

/// <summary>
/// Compiles a script assembly "HotUpdateScripts" with many classes whose methods are mostly not run at
/// boot: the entry methods touch only a handful of them.
/// </summary>
internal static class ScriptAssemblyGenerator
{
    /// <summary>
    /// Program names Gen0.M0 and Gen1.S0, so classCount must be at least 2 and methodsPerClass at
    /// least 1; otherwise compilation fails and this throws.
    /// </summary>
    public static (byte[] Dll, byte[] Pdb) Generate(int classCount, int methodsPerClass)
    {
        var source = new StringBuilder();
        source.AppendLine("using Orvane.Core;");
        source.AppendLine("namespace HotUpdateScripts {");
        source.AppendLine("public class Program {");
        source.AppendLine("  public static int Result;");
        // On a fresh Gen0, M0(1) takes acc from 1 through 4, 3, 10, 8, 8, 9, 28 to 21, the switch
        // makes it 14, and the name "gen14" adds 5, so Result is 19. RunGame then adds S0(2) = 0 +
        // 1, giving 20.
        source.AppendLine("  public static void SetupGame() { Result = new Gen0().M0(1); Log.Print(\"HotUpdateScripts.Program.SetupGame\"); }");
        source.AppendLine("  public static void RunGame() { Result += Gen1.S0(2); Log.Print(\"HotUpdateScripts.Program.RunGame\"); }");
        source.AppendLine("}");
        for (int c = 0; c < classCount; c++)
        {
            source.Append("public class Gen").Append(c).AppendLine(" {");
            source.AppendLine("  private int _state; private string _name = \"gen\";");
            for (int m = 0; m < methodsPerClass; m++)
            {
                // Bodies large enough to matter, with branches, loops and calls.
                source.Append("  public int M").Append(m).AppendLine("(int x) {");
                source.AppendLine("    int acc = x + _state;");
                source.AppendLine("    for (int i = 0; i < 8; i++) { if ((acc & 1) == 0) acc = acc / 2 + i; else acc = acc * 3 + 1; }");
                // The remainder takes the sign of acc, so a negative one such as -7 % 5 = -2 lands
                // in default.
                source.AppendLine("    switch (acc % 5) { case 0: acc += 11; break; case 1: acc -= 7; break; case 2: acc ^= 0x55; break; default: acc++; break; }");
                // Resetting the name once it passes 40 characters keeps repeated calls from
                // growing it without bound.
                source.AppendLine("    _name = _name.Length > 40 ? \"gen\" : _name + acc.ToString();");
                source.AppendLine("    _state = acc;");
                source.AppendLine("    return acc + _name.Length;");
                source.AppendLine("  }");
                source.Append("  public static int S").Append(m).AppendLine("(int x) { int r = 0; for (int i = 0; i < x; i++) r += i * i; return r; }");
            }
            source.AppendLine("}");
        }
        source.AppendLine("}");
        source.AppendLine("namespace Orvane.Core { public class OrvBehaviour { public Orvane.Engine.SceneObject? _sceneObject; public void Check() {} } }");

        var tree = CSharpSyntaxTree.ParseText(source.ToString(), new CSharpParseOptions(LanguageVersion.Latest), path: "Generated.cs", encoding: Encoding.UTF8);
        // The runtime host supplies this list of assembly paths, joined by the platform's path
        // separator; the two Orvane assemblies are added for Log and SceneObject, which the source
        // uses.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Orvane.Core.Log).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Orvane.Engine.SceneObject).Assembly.Location));
        var compilation = CSharpCompilation.Create("HotUpdateScripts", [tree], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release, nullableContextOptions: NullableContextOptions.Enable));
        using var dll = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = compilation.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        // Emit reports compile errors in its result instead of throwing, so they are turned into
        // an exception carrying the first ten.
        if (!result.Success)
            throw new InvalidOperationException("The generated script assembly does not compile:\n" +
                string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Take(10)));
        return (dll.ToArray(), pdb.ToArray());
    }
}
