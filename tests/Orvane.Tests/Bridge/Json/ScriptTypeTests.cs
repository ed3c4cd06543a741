using Ilvex;
using Ilvex.Runtime;
using Orvane.Core;
using Orvane.Tests.Support;

namespace Orvane.Tests.Bridge.Json;

/// <summary>
/// Script classes are mapped by the interpreter's reflection types: the script-aware mapper tells the type of a script
/// instance and creates instances, the rest is the mapper's own reflection over fields.
/// </summary>
public sealed class ScriptTypeTests : IDisposable
{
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

    private readonly ScriptJsonMapper _mapper = new();
    private readonly ScriptDomain _domain = Load(Source);

    public void Dispose() => _domain.Dispose();

    [Fact]
    public void Script_instances_are_written_and_read_by_their_script_fields()
    {
        var bag = _domain.GetType("Game.Bag")!;
        Assert.Equal("""{"n":1,"s":"x","inner":{"v":5},"f":0.1,"li":[]}""", _mapper.Write(bag.Instantiate(true)));

        var read = _mapper.Read("""{"n":7,"inner":{"v":9},"li":[3],"other":1}""", bag.ReflectionType);
        var instance = Assert.IsType<ScriptObject>(read);
        Assert.Same(bag, instance.Type);
        Assert.Equal("""{"n":7,"s":"x","inner":{"v":9},"f":0.1,"li":[3]}""", _mapper.Write(instance));
    }

    private static ScriptDomain Load(string source)
    {
        var domain = new ScriptDomain(IlvexJITFlag.None);
        domain.LoadAssembly(new MemoryStream(ScriptCompiler.Compile(source, "Scripts")));
        return domain;
    }
}
