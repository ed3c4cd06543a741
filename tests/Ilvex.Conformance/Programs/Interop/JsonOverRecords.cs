// System.Text.Json over script records, classes, enums and collections: serialize, deserialize, options, attributes,
// custom converters, JsonDocument and JsonNode.
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

public enum Rarity { Common, Rare, Epic }

/// <summary>
/// Records compare by value, so an item read back from JSON equals the one written. When the JSON
/// has no rarity, the constructor default Common is used.
/// </summary>
public record Item(string Name, int Count, Rarity Rarity = Rarity.Common)
{
    [JsonIgnore] public string Label => $"{Count}x {Name}";
}

public sealed class Inventory
{
    public string Owner { get; set; } = "";
    public List<Item> Items { get; set; } = new();
    public Dictionary<string, int> Gold { get; init; } = new();
    /// <summary>
    /// The explicit name wins over a naming policy, so this is "lvl" under the camel-case options
    /// too.
    /// </summary>
    [JsonPropertyName("lvl")] public int Level { get; set; }
    /// <summary>
    /// Null is written as "Guild":null by default and left out under WhenWritingNull.
    /// </summary>
    public int? Guild { get; set; }
    public double[] Position { get; set; } = [];
}

/// <summary>
/// Reading and writing are not inverses: "mixedCase" is written as "MIXEDCASE", while "LOUD" is
/// read as "loud".
/// </summary>
public sealed class UpperCaseConverter : JsonConverter<string>
{
    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetString()!.ToLowerInvariant();
    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToUpperInvariant());
}

public sealed class Tagged
{
    [JsonConverter(typeof(UpperCaseConverter))] public string Tag { get; set; } = "";
    public Rarity Rarity { get; set; }
}

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        var inv = new Inventory
        {
            Owner = "ann",
            Items = [new Item("sword", 1, Rarity.Rare), new("potion", 3)],
            Gold = new() { ["bank"] = 100, ["purse"] = 7 },
            Level = 4,
            Position = [1.5, -2],
        };
        var json = JsonSerializer.Serialize(inv);
        lines.Add(json);
        var back = JsonSerializer.Deserialize<Inventory>(json)!;
        // The printed record still shows Label, because JsonIgnore affects JSON and not the
        // record's own ToString.
        lines.Add($"{back.Owner} {back.Items.Count} {back.Items[0]} {back.Items[0] == inv.Items[0]} {back.Level} {back.Guild is null} {string.Join("|", back.Position)} {back.Gold["purse"]}");
        var options = new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = false, Converters = { new JsonStringEnumConverter() }, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
        lines.Add(JsonSerializer.Serialize(inv, options));
        // The same options are needed for reading: the policy matches "name" to Name and the enum
        // converter accepts "Epic". The result is "2x bow:Epic,20x arrow:Common".
        var items = JsonSerializer.Deserialize<List<Item>>("""[{"name":"bow","count":2,"rarity":"Epic"},{"name":"arrow","count":20}]""", options)!;
        lines.Add(string.Join(",", items.Select(i => i.Label + ":" + i.Rarity)));
        // No options are passed here, so Rarity is the number 2 in the output.
        lines.Add(JsonSerializer.Serialize(new Tagged { Tag = "mixedCase", Rarity = Rarity.Epic }) + " " + JsonSerializer.Deserialize<Tagged>("""{"Tag":"LOUD","Rarity":1}""")!.Tag);
        // "many" is not an int, so the exception carries the path "$.Count" and that is what gets
        // recorded.
        try { JsonSerializer.Deserialize<Item>("""{"Name":"x","Count":"many"}"""); }
        catch (JsonException e) { lines.Add("error " + e.Path); }
        // The elements read from doc are usable only until it is disposed, which happens when Run
        // ends.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        lines.Add($"{root.GetProperty("Owner").GetString()} {root.GetProperty("Items").GetArrayLength()} {root.GetProperty("Items")[1].GetProperty("Count").GetInt32()} {string.Join(",", root.EnumerateObject().Select(p => p.Name))}");
        var node = JsonNode.Parse(json)!;
        node["Owner"] = "bob";
        // The new item lands at index 2. It is serialized without options, so the next line finds
        // it under "Name", not "name".
        node["Items"]!.AsArray().Add(JsonSerializer.SerializeToNode(new Item("gem", 1, Rarity.Epic)));
        lines.Add(node["Items"]!.AsArray().Count + " " + node["Items"]![2]!["Name"] + " " + node.ToJsonString().Length);
        // Enum keys are written as names while enum values stay numbers:
        // {"Rare":[{"Name":"sword","Count":1,"Rarity":1}]}.
        var tuple = JsonSerializer.Serialize(new Dictionary<Rarity, Item[]> { [Rarity.Rare] = [inv.Items[0]] });
        lines.Add(tuple);
        var anonymous = JsonSerializer.Serialize(new { inv.Owner, Count = inv.Items.Sum(i => i.Count), Rarest = inv.Items.Max(i => i.Rarity) });
        lines.Add(anonymous);
        return string.Join("\n", lines);
    }
}
