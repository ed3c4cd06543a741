/*
 * Compiles a small C# class in memory, loads it into a script domain and registers its methods
 * with the lifecycle manager as awake and update items. Running frames then makes the manager call
 * them, and the script's own static journal, read back through the domain, shows which calls came
 * and in what order.
 */
using Ilvex;
using Ilvex.TypeSystem;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Orvane.Core;
using Orvane.Engine;

namespace Orvane.Tests.Runtime;

/// <summary>Script methods registered with the lifecycle manager run in the interpreter.</summary>
public sealed class ScriptItemTests : RuntimeTest
{
    /// <summary>
    /// Journal is static, so Read can return it without an instance, while Ticks belongs to the
    /// instance and numbers its updates.
    /// </summary>
    private const string Source = """
        public class Ticker
        {
            public static string Journal = "";
            public int Ticks;
            public void Awake() { Journal += "awake;"; }
            public void Update() { Ticks++; Journal += "update" + Ticks + ";"; }
            public static string Read() => Journal;
        }
        """;

    /// <summary>
    /// Turns source text into a loaded domain, which the caller owns and must dispose. A compile
    /// error fails the test here, with the diagnostics as its message.
    /// </summary>
    private static ScriptDomain Load(string source)
    {
        // The reference assemblies are taken from the directory of the running runtime, so no
        // separate reference pack is needed.
        var dir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var references = new[] { "System.Runtime.dll", "System.Private.CoreLib.dll" }
            .Select(n => MetadataReference.CreateFromFile(Path.Combine(dir, n)));
        var compilation = CSharpCompilation.Create("RuntimeScripts",
            [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        var dll = new MemoryStream();
        var result = compilation.Emit(dll);
        // Emit reports compile errors in its result instead of throwing, so without this check an
        // unusable image would go on to the loader.
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        // Emit leaves the stream positioned at its end; without the rewind the loader would find
        // nothing to read.
        dll.Position = 0;
        var domain = new ScriptDomain(IlvexJITFlag.None);
        domain.LoadAssembly(dll);
        return domain;
    }

    [Fact]
    public void Script_methods_are_invoked_through_the_domain_with_no_arguments()
    {
        using var domain = Load(Source);
        var ticker = domain.Instantiate("Ticker")!;
        var parent = new SceneObject("ticker");
        // The 0 is the parameter count, which selects the overload that takes no arguments.
        Mgr.AddAwakeItem(ticker, (ScriptMethod)domain.GetMethod("Ticker", "Awake", 0)!);
        Mgr.AddUpdateItem(ticker, (ScriptMethod)domain.GetMethod("Ticker", "Update", 0)!, parent);

        Frame(4);   // creation in late 1; the update item waits for the creation cycle to end

        // Four frames give only two updates, because the first frames pass before the update item
        // is let in. The numbers 1 and 2 also show that both calls reached the same instance.
        Assert.Equal("awake;update1;update2;", domain.Invoke("Ticker", "Read", null));
        // An exception thrown by an item ends up in the log and not in the test, so it has to be
        // looked for here.
        Assert.Empty(Log.Exceptions);
    }
}
