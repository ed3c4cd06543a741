// assembly: Json.Tests
// references: Json
#nullable enable
using Quill.Json;
using Xunit;

namespace Quill.Json.Tests;

/// <summary>
/// Checks the JSON document model: building, path selection, parent tracking, cloning, equality and
/// value conversion. The constructor builds one four-property document, and since xUnit creates a
/// new instance for each test case, tests may change it freely without affecting one another. Most
/// expectations are compared as serialized text or as node paths, so the writer and the Path
/// property are exercised along the way. Equality and some conversion cases start from parsed text,
/// because the parser decides how a number is stored.
/// </summary>
public class DomTests
{
    private readonly JsonObject _doc;

    public DomTests()
    {
        // The plain numbers, strings and booleans become nodes through the implicit conversions on
        // JsonNode, and each indexer assignment attaches its value to the object being built.
        _doc = new JsonObject
        {
            ["id"] = 7,
            ["name"] = "box",
            ["dims"] = new JsonArray(1, 2.5, "three"),
            ["meta"] = new JsonObject { ["owner"] = "ann", ["shared"] = false },
        };
    }

    [Fact]
    public void Collection_initializer_builds_the_document() =>
        Assert.Equal("{\"id\":7,\"name\":\"box\",\"dims\":[1,2.5,\"three\"],\"meta\":{\"owner\":\"ann\",\"shared\":false}}", _doc.ToJsonString());

    [Fact]
    public void Each_test_gets_a_fresh_document()
    {
        // Changes both a value and the property count; the companion test below expects four
        // properties whichever of the two runs first.
        _doc["id"] = 8;
        _doc.Remove("meta");
        Assert.Equal(3, _doc.Count);
    }

    [Fact]
    public void Each_test_gets_a_fresh_document_again() => Assert.Equal(4, _doc.Count);

    /// <summary>
    /// The leading "$" is optional, and a missing property or an index past the end selects nothing
    /// and yields null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("$.id", "7")]
    [InlineData("$.dims[2]", "\"three\"")]
    [InlineData(".meta.owner", "\"ann\"")]
    [InlineData("$.meta", "{\"owner\":\"ann\",\"shared\":false}")]
    [InlineData("$.dims[9]", null)]
    [InlineData("$.nothing.below", null)]
    public void Select_follows_a_path(string path, string? expected) => Assert.Equal(expected, _doc.Select(path)?.ToJsonString());

    /// <summary>
    /// Malformed syntax throws FormatException, unlike a well-formed path that matches nothing.
    /// </summary>
    [Theory]
    [InlineData("$.dims[x]", "'x' is not an index in path '$.dims[x]'.")]
    [InlineData("$.dims[1", "Unclosed '[' in path '$.dims[1'.")]
    [InlineData("$id", "Unexpected 'i' in path '$id'.")]
    public void Select_rejects_bad_paths(string path, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => _doc.Select(path)).Message);

    [Fact]
    public void Nodes_know_their_path()
    {
        Assert.Equal("$.dims[1]", _doc["dims"]![1]!.Path);
        Assert.Equal("$.meta.shared", _doc.Select("meta.shared")!.Path);
        Assert.Equal("$", _doc.Path);
    }

    [Fact]
    public void Descendants_walk_in_document_order()
    {
        Assert.Collection(_doc.Descendants().Select(d => d.Path),
            p => Assert.Equal("$.id", p),
            p => Assert.Equal("$.name", p),
            p => Assert.Equal("$.dims", p),
            p => Assert.Equal("$.dims[0]", p),
            p => Assert.Equal("$.dims[1]", p),
            p => Assert.Equal("$.dims[2]", p),
            p => Assert.Equal("$.meta", p),
            p => Assert.Equal("$.meta.owner", p),
            p => Assert.Equal("$.meta.shared", p));
    }

    [Fact]
    public void A_node_has_one_parent()
    {
        var name = _doc["name"]!;
        // The node still belongs to the document, so Add refuses it and reports where it lives. A
        // deep clone starts without a parent and can be added.
        var e = Assert.Throws<InvalidOperationException>(() => new JsonArray().Add(name));
        Assert.Equal("The node already has a parent at $.name; clone it first.", e.Message);
        var copy = new JsonArray(name.DeepClone());
        Assert.Equal("$[0]", copy[0]!.Path);
    }

    [Fact]
    public void Removing_detaches_the_node()
    {
        var meta = _doc["meta"]!;
        Assert.True(_doc.Remove("meta"));
        Assert.False(_doc.Remove("meta"));
        Assert.Null(meta.Parent);
        Assert.Equal(new[] { "id", "name", "dims" }, _doc.Names);
        // Acts as an assertion without Assert: Add would throw if the removed node still had a
        // parent.
        new JsonArray().Add(meta);
    }

    [Fact]
    public void Adding_a_duplicate_name_throws()
    {
        var e = Assert.Throws<ArgumentException>(() => _doc.Add("id", 1));
        // ArgumentException appends the parameter name to its message, so only the start can be
        // compared.
        Assert.StartsWith("The object already has a property named 'id'.", e.Message);
        Assert.Equal("name", e.ParamName);
        // Assert.Throws needs the exact type, so these two lines tell apart an empty name,
        // ArgumentException, and a null name, ArgumentNullException.
        Assert.Throws<ArgumentException>(() => _doc.Add("", 1));
        Assert.Throws<ArgumentNullException>(() => _doc.Add(null!, 1));
    }

    [Fact]
    public void Case_insensitive_objects_use_their_comparer()
    {
        var obj = new JsonObject(StringComparer.OrdinalIgnoreCase) { ["Key"] = 1 };
        Assert.Equal(1, (int)obj["KEY"]!);
        Assert.True(obj.ContainsKey("key"));
        // The clone must take over the comparer as well as the properties, or the lookup with
        // different casing would fail.
        var clone = (JsonObject)obj.DeepClone();
        Assert.True(clone.ContainsKey("kEy"));
    }

    [Fact]
    public void Deep_clone_is_equal_but_independent()
    {
        var clone = (JsonObject)_doc.DeepClone();
        Assert.True(JsonNode.DeepEquals(_doc, clone));
        // The edit is made one level down, so it would show up in the original if nested objects
        // were shared.
        clone["meta"]!["owner"] = "bob";
        Assert.False(JsonNode.DeepEquals(_doc, clone));
        Assert.Equal("ann", (string?)_doc["meta"]!["owner"]);
    }

    /// <summary>
    /// Without an exponent these numbers are stored as decimal, while "1e0" becomes a double, so
    /// that row covers comparison across the two storage types. Property order is ignored but
    /// element order counts, and a property holding null differs from an absent one.
    /// </summary>
    public static TheoryData<string, string, bool> EqualityCases => new()
    {
        { "1", "1.0", true },
        { "1", "1e0", true },
        { "[1,2]", "[1,2]", true },
        { "[1,2]", "[2,1]", false },
        { "{\"a\":1,\"b\":2}", "{\"b\":2,\"a\":1}", true },
        { "{\"a\":1}", "{\"a\":1,\"b\":null}", false },
        { "\"1\"", "1", false },
        { "null", "null", true },
        { "true", "false", false },
    };

    [Theory]
    [MemberData(nameof(EqualityCases))]
    public void DeepEquals_compares_by_value(string left, string right, bool equal) =>
        Assert.Equal(equal, JsonNode.DeepEquals(JsonParser.Parse(left), JsonParser.Parse(right)));

    [Fact]
    public void Values_convert_or_explain_why_not()
    {
        var big = JsonParser.Parse("10000000000")!;
        Assert.Equal(10000000000L, big.GetValue<long>());
        // Ten billion fits a long but exceeds int.MaxValue, 2147483647, so the narrowing must
        // overflow instead of wrapping.
        Assert.Throws<OverflowException>(() => big.GetValue<int>());
        var e = Assert.Throws<InvalidOperationException>(() => _doc["name"]!.GetValue<int>());
        // The quotes around box appear because the message embeds the node's JSON text.
        Assert.Equal("Cannot read the String value \"box\" as Int32.", e.Message);
        Assert.Equal("A Array node has no properties.", Assert.Throws<InvalidOperationException>(() => _doc["dims"]!["x"]).Message);
        Assert.Equal("A Object node has no elements.", Assert.Throws<InvalidOperationException>(() => _doc[0]).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new JsonValue(double.NaN));
    }

    [Fact]
    public void TryGetValue_and_nullable_reads()
    {
        var value = (JsonValue)JsonParser.Parse("\"5d5a0b7e-4c8e-4f4e-9a55-6c2f0c6e8f10\"")!;
        Assert.True(value.TryGetValue<Guid>(out var id));
        Assert.Equal(Guid.Parse("5d5a0b7e-4c8e-4f4e-9a55-6c2f0c6e8f10"), id);
        Assert.False(value.TryGetValue<bool>(out var flag));
        Assert.False(flag);
        Assert.Null(JsonValue.Null.As<int?>());
        Assert.Equal('x', new JsonValue("x").As<char>());
        // The trailing Z makes the parsed value UTC, so ToUniversalTime leaves it unchanged
        // whatever the machine's time zone.
        Assert.Equal(new DateTime(2024, 2, 29, 12, 0, 0, DateTimeKind.Utc), new JsonValue("2024-02-29T12:00:00Z").As<DateTime>().ToUniversalTime());
    }

    [Fact]
    public void Array_is_a_list()
    {
        var array = (JsonArray)_doc["dims"]!;
        IList<JsonNode?> list = array;
        // After this insert and the Add below the list is "zero", 1, 2.5, "three", null.
        // Remove(array[1]) then takes out the 1 by reference, which leaves the four elements of
        // the expected text.
        list.Insert(0, "zero");
        list.Add(null);
        Assert.Equal(5, list.Count);
        Assert.Null(list[4]);
        Assert.Equal(0, list.IndexOf(array[0]));
        Assert.True(list.Remove(array[1]));
        Assert.Equal("[\"zero\",2.5,\"three\",null]", array.ToJsonString());
        list.Clear();
        Assert.Empty(array);
    }
}
