/*
 * Runs example methods of the game's script assembly by name in a ScriptDomain and compares the
 * strings they return with fixed expected values. The constructor loads the assembly and then sets
 * the domain up through InitOrvane; xUnit creates the class anew for each test, so no script state
 * passes from one to the next, and Dispose ends the domain.
 */
using System.Text.Json.Nodes;
using Ilvex;

namespace Orvane.Game.Tests;

/// <summary>
/// The framework's examples in the game's script assembly, run in a script domain of their own with every bridge
/// registered as at boot, each compared with what the same C# gives natively.
/// </summary>
public sealed class ExampleTests : IDisposable
{
    private readonly ScriptDomain _domain = new(IlvexJITFlag.JITOnDemand);

    public ExampleTests()
    {
        // Climbs from the test's output folder to the one holding Orvane.slnx, and throws once the
        // top of the file system is passed.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Orvane.slnx"))) root = root.Parent ?? throw new InvalidOperationException("no repository root");
        var dll = Path.Combine(root.FullName, "game", "Assets", "HotUpdateResources", "Main", "Dll", "Hidden~", "HotUpdateScripts.dll");
        _domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(dll)));
        InitOrvane.InitializeScriptDomain(_domain);
    }

    public void Dispose() => _domain.Dispose();

    /// <summary>
    /// The null is the instance argument, so the methods called here are static; type is the name
    /// below HotUpdateScripts.Examples.
    /// </summary>
    private object? Run(string type, string method, params object?[] args) => _domain.Invoke("HotUpdateScripts.Examples." + type, method, null, args);

    [Fact]
    public void Json_of_mixed_host_and_script_types_goes_out_and_comes_back_whole()
    {
        var json = (string)Run("JsonExample", "Write")!;
        var node = JsonNode.Parse(json)!;
        Assert.Equal("星星 Star", node["owner"]!.GetValue<string>());
        Assert.Equal(2, node["items"]!.AsArray().Count);
        Assert.Equal("bomb", node["items"]![1]!["name"]!.GetValue<string>());
        Assert.Equal(0.1, node["items"]![0]!["weight"]!.GetValue<double>());
        Assert.Equal(40, node["coins"]!["silver"]!.GetValue<int>());

        // Compared as text, so a changed property order or number format fails as well as a lost
        // value.
        Assert.Equal(json, Run("JsonExample", "RoundTrip", json));
        Assert.Equal("星星 Star @ 1.5,-2: gemx3/0.1 bombx1/2.5 gold=12 silver=40 favourite=gem flags=2:True,False", Run("JsonExample", "Describe", json));
    }

    [Fact]
    public void Host_generics_over_script_types_sort_search_and_count_as_natively()
    {
        // The script joins its results into one string, so this value has to change together with
        // the example.
        Assert.Equal("weakest=bat strong=2 imp=8 next=slime set=2 total=45 small=bat,slime,imp", Run("GenericHostExample", "Run"));
    }

    [Fact]
    public void Script_classes_stand_in_for_the_host_types_of_the_three_example_adaptors()
    {
        Assert.Equal("lantern level 2 (1) | anvil (40) | 60 | a;b; host 0 | Hello, 星", Run("AdaptorExamples", "Run"));
    }
}
