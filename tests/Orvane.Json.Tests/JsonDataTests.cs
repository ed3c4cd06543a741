/*
 * Checks the untyped node JsonData by parsing text and writing it back, by building a tree through
 * indexers and Add, and by comparing trees.
 */
namespace Orvane.Json.Tests;

public sealed class JsonDataTests
{
    [Fact]
    public void Untyped_json_keeps_kinds_and_key_order_and_writes_back_the_same_text()
    {
        const string text = """{"z":1,"a":[true,null,"s",2.5,12345678901],"m":{"k":-3}}""";
        var data = JsonMapper.ToObject(text);

        Assert.Equal(["z", "a", "m"], data.Keys);
        Assert.Equal(JsonType.Int, data["z"].JsonType);
        // The kind follows the value: 12345678901 is above the int maximum of 2147483647 and so
        // becomes Long, while a JSON null is an element of kind None.
        Assert.Equal([JsonType.Boolean, JsonType.None, JsonType.String, JsonType.Double, JsonType.Long], data["a"].Select(e => e.JsonType));
        Assert.Equal(-3, (int)data["m"]["k"]);
        Assert.Equal(12345678901L, (long)data["a"][4]);
        Assert.Equal(text, data.ToJson());
        Assert.Equal(data, JsonMapper.ToObject(data.ToJson()));
    }

    [Fact]
    public void A_node_is_built_by_use_and_refuses_use_as_another_kind()
    {
        // A new node has no kind yet. The first string index makes it an object, and the first Add
        // turns "items" into an array.
        var data = new JsonData();
        data["name"] = "阿月";
        data["level"] = 3;
        data["items"] = new JsonData();
        data["items"].Add(1.5);
        data["items"].Add(null);
        // Storing null keeps the key, so four keys are written and Remove brings the count down to
        // 3.
        data["none"] = null!;

        Assert.Equal("""{"name":"阿月","level":3,"items":[1.5,null],"none":null}""", data.ToJson());
        Assert.Throws<InvalidOperationException>(() => data["level"].Add(1));
        Assert.Throws<InvalidOperationException>(() => (string)data["level"]);
        var missing = Assert.Throws<KeyNotFoundException>(() => data["nope"]);
        Assert.Contains("\"nope\"", missing.Message);
        Assert.True(data.Remove("none"));
        Assert.Equal(3, data.Count);
    }

    [Fact]
    public void Equality_is_by_content()
    {
        Assert.Equal(JsonMapper.ToObject("""{"a":[1,{"b":2}]}"""), JsonMapper.ToObject("""{ "a" : [ 1, { "b" : 2 } ] }"""));
        // The number kind counts in equality, so 1 and 1.0 differ although their values match.
        Assert.NotEqual(JsonMapper.ToObject("""{"a":1}"""), JsonMapper.ToObject("""{"a":1.0}"""));
        Assert.NotEqual(JsonMapper.ToObject("""[1,2]"""), JsonMapper.ToObject("""[2,1]"""));
    }
}
