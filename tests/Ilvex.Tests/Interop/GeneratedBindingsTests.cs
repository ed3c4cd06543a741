/*
 * Checks that a domain finds a generated bindings registry by its type name at the moment it is
 * asked, and passes itself to it. The test asks once with no registry in the process, compiles and
 * loads one with Roslyn, then asks the same domain again.
 */
using Ilvex.Interop;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Ilvex.Tests.Interop;

public class GeneratedBindingsTests
{
    [Fact]
    public void Generated_bindings_are_looked_up_only_when_asked_and_get_the_domain()
    {
        // This first call has to come before the assembly below is loaded, since a loaded registry
        // stays in the process.
        using var d = new ScriptDomain(IlvexJITFlag.None);
        // nothing in the process defines the registry yet
        Assert.False(d.InitializeGeneratedBindings());

        var registry = CSharpCompilation.Create("GeneratedBindingsForTest",
            [CSharpSyntaxTree.ParseText("""
                namespace Ilvex.Runtime.Generated
                {
                    public static class CLRBindings
                    {
                        public static Ilvex.ScriptDomain Seen;
                        public static void Initialize(Ilvex.ScriptDomain domain) => Seen = domain;
                    }
                }
                """)],
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location),
             MetadataReference.CreateFromFile(typeof(ScriptDomain).Assembly.Location),
             MetadataReference.CreateFromFile(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Runtime.dll"))],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var ms = new MemoryStream();
        Assert.True(registry.Emit(ms).Success);
        // Loading from bytes puts the type in the process without a file on disk.
        var asm = System.Reflection.Assembly.Load(ms.ToArray());

        // The same domain now succeeds, so an earlier failed lookup must not be remembered as
        // final.
        Assert.True(d.InitializeGeneratedBindings());
        Assert.Same(d, asm.GetType(ScriptDomainInterop.GeneratedBindingsTypeName)!.GetField("Seen")!.GetValue(null));
    }
}
