/*
 * Compiles a script that calls JsonSerializer in many ways and invokes each method by name. Cases
 * that reach a script type must fail with a message naming the serializer, the type and the
 * JsonNode alternative. Cases over host types, and nodes built by hand from script values, must
 * produce their normal output.
 */
namespace Ilvex.Tests.Interop;

/// <summary>
/// The host's reflection-based JSON serializer over script types is refused where script code calls it, naming the
/// script type; over host types it runs as usual.
/// </summary>
public class JsonOverScriptTypesTests
{
    /// <summary>
    /// The type can hide at different depths. Record and Read name it statically, and ByType passes
    /// it as a Type value. AsObject and HeldByHostList declare object, so the script type shows up
    /// only in the runtime value, in the latter case as an element of a host list that also holds
    /// an int.
    /// </summary>
    private const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Text.Json;
        using System.Text.Json.Nodes;

        public enum Rarity { Common, Rare }
        public record Item(string Name, int Count);
        public struct Point { public int X { get; set; } }

        public static class Program
        {
            public static object Record() => JsonSerializer.Serialize(new Item("sword", 1));
            public static object AsObject() { object o = new Item("sword", 1); return JsonSerializer.Serialize(o); }
            public static object Read() => JsonSerializer.Deserialize<Item>("{\"Name\":\"x\",\"Count\":1}")!.Name;
            public static object ByType() => JsonSerializer.Deserialize("{}", typeof(Item))!.ToString()!;
            public static object ListOfThem() => JsonSerializer.Serialize(new List<Item> { new("a", 1) });
            public static object HeldByHostList() => JsonSerializer.Serialize(new List<object> { 1, new Item("a", 1) });
            public static object Struct() => JsonSerializer.Serialize(new Point { X = 2 });
            public static object Enum() => JsonSerializer.Serialize(Rarity.Rare);
            public static object HostOnly() => JsonSerializer.Serialize(new Dictionary<string, int[]> { ["a"] = [1, 2] })
                + JsonSerializer.Deserialize<List<string>>("[\"x\",\"y\"]")![1] + JsonSerializer.SerializeToNode(new Dictionary<string, string> { ["Name"] = "n" })!["Name"];
            public static object Anonymous() => JsonSerializer.Serialize(new { Name = "n", Count = 1 });
            public static object ByNodes()
            {
                var item = new Item("bow", 2);
                var node = new JsonObject { ["Name"] = item.Name, ["Count"] = item.Count };
                var back = JsonNode.Parse(node.ToJsonString())!;
                return new Item((string)back["Name"]!, (int)back["Count"]!).ToString();
            }
        }
        """;

    /// <summary>
    /// The anonymous type is matched by the start of its compiler-made name, because the rest of
    /// that name is not fixed by the test.
    /// </summary>
    [Theory]
    [InlineData("Record", "Item")]
    [InlineData("AsObject", "Item")]
    [InlineData("Read", "Item")]
    [InlineData("ByType", "Item")]
    [InlineData("ListOfThem", "Item")]
    [InlineData("HeldByHostList", "Item")]
    [InlineData("Struct", "Point")]
    [InlineData("Enum", "Rarity")]
    [InlineData("Anonymous", "<>f__AnonymousType")]
    public void Serializer_over_a_script_type_is_refused_naming_it(string method, string named)
    {
        using var domain = ScriptCompiler.Load(Source);
        // The exact exception type is required, so it must reach the host unwrapped.
        var e = Assert.Throws<NotSupportedException>(() => domain.Invoke("Program", method, null));
        Assert.StartsWith("JsonSerializer.", e.Message);
        Assert.Contains("script type " + named, e.Message);
        Assert.Contains("JsonNode", e.Message);
    }

    [Fact]
    public void Serializer_over_host_types_and_nodes_over_script_values_run()
    {
        using var domain = ScriptCompiler.Load(Source);
        // Three results joined: the serialized dictionary, then "y" as element 1 of the list read
        // back, then "n" from the node.
        Assert.Equal("{\"a\":[1,2]}yn", domain.Invoke("Program", "HostOnly", null));
        // The JsonObject receives a string and an int, not the record, so no script type enters
        // the JSON code. The script then builds a new Item from the parsed values, and the
        // record's own ToString gives this text.
        Assert.Equal("Item { Name = bow, Count = 2 }", domain.Invoke("Program", "ByNodes", null));
    }
}
