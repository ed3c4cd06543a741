/*
 * Compiles a small C# source in memory, loads it into a ScriptDomain and checks that JsonMapper
 * can write and read instances of its classes. ScriptAwareMapper supplies the two hooks this
 * takes, TypeOf for writing and CreateInstance for reading, and passes ordinary types on to the
 * base. The domain is loaded by a field initializer before the constructor installs the mapper as
 * Shared; Dispose puts a plain mapper back and then disposes the domain.
 */
using Ilvex;
using Ilvex.Reflection;
using Ilvex.Runtime;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orvane.Json.Tests;

/// <summary>
/// Script classes are mapped by the interpreter's reflection types: a mapper subclass tells the type of a script
/// instance and creates instances, the rest is the mapper's own reflection over fields.
/// </summary>
public sealed class ScriptTypeTests : IDisposable
{
    /// <summary>
    /// The initial values matter: the read test leaves out s and f and expects "x" and 0.1 to
    /// remain.
    /// </summary>
    private const string Source = """
        namespace Game
        {
            public class Bag
            {
                public int n = 1;
                public string s = "x";
                public Inner inner = new Inner();
                public float f = 0.1f;
                public System.Collections.Generic.List<int> li = new();
            }
            public class Inner { public long v = 5; }
        }
        """;

    private sealed class ScriptAwareMapper : JsonMapper
    {
        /// <summary>
        /// GetType on a script instance would give the interpreter's class, not the script class
        /// whose fields are to be written.
        /// </summary>
        protected override Type TypeOf(object value) =>
            value is ScriptObject instance ? instance.Type.ReflectionType : base.TypeOf(value);

        /// <summary>
        /// The new instance must already have its field initializers applied, since the mapper sets
        /// just the members found in the text.
        /// </summary>
        protected override object CreateInstance(Type type) =>
            type is ScriptReflectionType script ? script.ScriptType.Instantiate(true) : base.CreateInstance(type);
    }

    private readonly ScriptDomain _domain = Load(Source);

    public ScriptTypeTests() => JsonMapper.Shared = new ScriptAwareMapper();

    public void Dispose()
    {
        JsonMapper.Shared = new JsonMapper();
        _domain.Dispose();
    }

    [Fact]
    public void Script_instances_are_written_and_read_by_their_script_fields()
    {
        var bag = _domain.GetType("Game.Bag")!;
        Assert.Equal("""{"n":1,"s":"x","inner":{"v":5},"f":0.1,"li":[]}""", JsonMapper.ToJson(bag.Instantiate(true)));

        // "other" matches no field and is skipped, while inner and li show that nested script
        // objects and runtime lists are read as well.
        var read = JsonMapper.ToObject("""{"n":7,"inner":{"v":9},"li":[3],"other":1}""", bag.ReflectionType);
        var instance = Assert.IsType<ScriptObject>(read);
        Assert.Same(bag, instance.Type);
        Assert.Equal("""{"n":7,"s":"x","inner":{"v":9},"f":0.1,"li":[3]}""", JsonMapper.ToJson(instance));
    }

    private static ScriptDomain Load(string source)
    {
        // The runtime host lists the paths of its assemblies in this one string. The name filter
        // keeps the platform's libraries as references and leaves the test's own assemblies out.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Scripts", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var dll = new MemoryStream();
        var result = compilation.Emit(dll);
        // Emit reports compile errors in its result and does not throw for them, so without this
        // check a broken source would surface later as a confusing load error.
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        var domain = new ScriptDomain(IlvexJITFlag.None);
        // After Emit the first stream stands at its end, and it is disposed when this method
        // returns. The domain gets a separate stream that starts at zero and stays open.
        domain.LoadAssembly(new MemoryStream(dll.ToArray()));
        return domain;
    }
}
