/*
 * Compiles small libraries and programs to byte images, loads them into a ScriptDomain in a chosen
 * order and checks what the references between them resolve to. LibSource is the library text
 * shared by the tests; replacing LIB makes each compiled copy answer with its own name. Ref turns
 * an image into a compile-time reference, and Domain loads images in the order given. The tests
 * cover a library that arrives late, two libraries declaring the same type, and one library loaded
 * twice.
 */
using Microsoft.CodeAnalysis;

namespace Ilvex.Tests;

/// <summary>Script assemblies that refer to each other in one domain: resolution by the identity of the assembly.</summary>
public sealed class AssemblyReferenceTests
{
    /// <summary>
    /// Say reveals which copy ran, and the static Calls shows whether two copies keep separate
    /// state.
    /// </summary>
    private const string LibSource = """
        namespace Shared;
        public class Thing { public virtual string Say() => "from LIB"; public static int Calls; public int Twice(int x) { Calls++; return 2 * x; } }
        """;

    /// <summary>
    /// With an alias, the image's types are reachable only through extern alias, which a program
    /// needs when two references both declare Shared.Thing.
    /// </summary>
    private static MetadataReference Ref(byte[] image, string? alias = null) =>
        alias is null ? MetadataReference.CreateFromImage(image) : MetadataReference.CreateFromImage(image).WithAliases([alias]);

    /// <summary>
    /// Loads in argument order; the caller owns the domain and must dispose it.
    /// </summary>
    private static ScriptDomain Domain(params byte[][] images)
    {
        var d = new ScriptDomain(IlvexJITFlag.None);
        foreach (var i in images) d.LoadAssembly(new MemoryStream(i));
        return d;
    }

    [Fact]
    public void A_reference_to_an_assembly_not_loaded_fails_naming_it_and_resolves_once_it_is_loaded()
    {
        var lib = ScriptCompiler.Compile(LibSource.Replace("LIB", "late"), name: "LateLibrary").Dll;
        var program = ScriptCompiler.Compile("""
            public static class Program
            {
                public static string Run() => new Shared.Thing().Say() + " " + new Shared.Thing().Twice(4);
                public static string Alone() => "alone";
            }
            """, name: "LateProgram", references: [Ref(lib)]).Dll;
        // The library is left out on purpose: loading the program and calling Alone must work, and
        // only Run, which uses the library, may fail.
        using var d = Domain(program);

        Assert.Equal("alone", d.Invoke("Program", "Alone", null));
        var e = Assert.Throws<FileNotFoundException>(() => d.Invoke("Program", "Run", null));
        Assert.Contains("LateLibrary", e.Message);
        Assert.Equal("LateLibrary", e.FileName);

        // The same domain is used again, so the earlier failure must not stick. Twice(4) gives the
        // 8.
        d.LoadAssembly(new MemoryStream(lib));
        Assert.Equal("from late 8", d.Invoke("Program", "Run", null));
    }

    [Fact]
    public void Types_of_the_same_name_in_two_assemblies_resolve_to_the_assembly_each_reference_names()
    {
        var one = ScriptCompiler.Compile(LibSource.Replace("LIB", "one"), name: "SameNameOne").Dll;
        var two = ScriptCompiler.Compile(LibSource.Replace("LIB", "two"), name: "SameNameTwo").Dll;
        var program = ScriptCompiler.Compile("""
            extern alias one;
            extern alias two;
            class Mine : two::Shared.Thing { public override string Say() => "mine over " + base.Say(); }
            public static class Program
            {
                public static string Run()
                {
                    var a = new one::Shared.Thing();
                    var b = new two::Shared.Thing();
                    a.Twice(1); a.Twice(2); b.Twice(3);
                    return a.Say() + "|" + b.Say() + "|" + new Mine().Say() + "|" + one::Shared.Thing.Calls + two::Shared.Thing.Calls
                        + "|" + (a.GetType() == b.GetType());
                }
            }
            """, name: "SameNameProgram", references: [Ref(one, "one"), Ref(two, "two")]).Dll;

        // In the second order the program is loaded before the libraries it refers to.
        foreach (var order in new[] { new[] { one, two, program }, new[] { program, two, one } })
        {
            using var d = Domain(order);
            // The "21" is two counters written side by side, not a sum: Twice ran twice on the
            // first library's type and once on the second's.
            Assert.Equal("from one|from two|mine over from two|21|False", d.Invoke("Program", "Run", null));
        }
    }

    [Fact]
    public void A_second_assembly_of_the_same_name_is_refused()
    {
        var lib = ScriptCompiler.Compile(LibSource, name: "TwiceLoaded").Dll;
        using var d = Domain(lib);
        var e = Assert.Throws<InvalidOperationException>(() => d.LoadAssembly(new MemoryStream(lib)));
        Assert.Contains("TwiceLoaded", e.Message);
        // The refusal must leave the first copy usable.
        Assert.NotNull(d.GetType("Shared.Thing"));
    }
}
