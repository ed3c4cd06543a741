/*
 * Exercises JsonMapper through its static calls: the round trip of a Player graph, the wording of
 * mapping errors, malformed text, self-references, custom exporters and importers, and the reset
 * of the context. Registrations go into a context that static calls share, so a converter
 * registered in a test applies to its later reads and writes until ResetContext runs. xUnit
 * creates a new instance of the class for each test case and disposes it afterwards, which is what
 * separates the cases here. Tests that register converters therefore depend on the order of their
 * own lines.
 */
using System.Globalization;
using System.Text.Json;

namespace Orvane.Json.Tests;

public sealed class JsonMapperTests : IDisposable
{
    /// <summary>
    /// Runs after each case, theory rows included. Without it, the float and Player exporters
    /// registered below would change the JSON that other tests expect.
    /// </summary>
    public void Dispose() => JsonMapper.ResetContext();

    /// <summary>
    /// Builds a new but equal graph on each call, so the round trip can be compared with a second
    /// instance. Some values probe limits: gold does not fit 32 bits, 0.1f has no exact binary
    /// form, and the name is not ASCII.
    /// </summary>
    private static Player SamplePlayer() => new()
    {
        Name = "阿月",
        level = 12,
        gold = 5_000_000_000,
        speed = 1.25,
        online = true,
        rank = Rank.Gold,
        guild = null,
        joined = new DateTime(2026, 12, 23, 8, 30, 0, DateTimeKind.Utc),
        items = [new Item { name = "sword", count = 1, price = 9.5f }, new Item { name = "potion", count = 3, price = 0.1f }],
        scores = [3, 1, 2],
        stats = new() { ["str"] = 7, ["dex"] = 4 },
        tags = ["new", "vip"],
        extra = JsonMapper.ToObject("""{"note":"hi","n":[1,2.5,null]}"""),
        secret = "not for json",
    };

    [Fact]
    public void An_object_graph_is_written_by_its_public_members_and_read_back_equal()
    {
        var json = JsonMapper.ToJson(SamplePlayer());

        Assert.Contains("\"Name\":\"阿月\"", json);          // letters stay readable
        Assert.Contains("\"price\":0.1}", json);             // 32-bit floats in their short form
        // Title is computed from level (12 gives "Lv12"). It is written although it cannot be set,
        // so reading has to skip it.
        Assert.Contains("\"Title\":\"Lv12\"", json);
        // An enum is written as its number, Gold being 3; reading also takes a member name, as the
        // next test does with "Silver".
        Assert.Contains("\"rank\":3", json);
        Assert.Contains("\"guild\":null", json);
        Assert.Contains("\"joined\":\"2026-12-23T08:30:00.0000000Z\"", json);
        Assert.DoesNotContain("secret", json);

        var back = JsonMapper.ToObject<Player>(json);
        // Comparing the JSON of both graphs needs no equality on Player, but it cannot reveal what
        // the writer leaves out; the checks below look at single members for that reason.
        Assert.Equal(JsonMapper.ToJson(SamplePlayer()), JsonMapper.ToJson(back));
        Assert.Equal(DateTimeKind.Utc, back.joined.Kind);
        Assert.Equal(0.1f, back.items[1].price);
        Assert.IsType<List<string>>(back.tags);
        Assert.Equal("", back.secret);
    }

    [Fact]
    public void Reading_skips_unknown_keys_read_only_members_and_keeps_defaults_of_absent_ones()
    {
        // The nested value of "unknown" must be skipped whole for the keys after it to be read.
        // "Title" is passed over too, so the property still follows level: 3 gives "Lv3".
        var player = JsonMapper.ToObject<Player>("""
            // comments and trailing commas are accepted
            { "level": 3, "unknown": { "deep": [1, {"x": 2}] }, "Title": "ignored", "rank": "Silver", "guild": 8, }
            """);
        Assert.Equal((3, Rank.Silver, 8, "Lv3", ""), (player.level, player.rank, player.guild, player.Title, player.Name));
        Assert.Empty(player.items);
    }

    /// <summary>
    /// Each row holds the JSON, the target type and a part of the expected message. The path joins
    /// members with dots and counts elements from zero, so items[1].count is the count of the
    /// second item. Text "2" is refused for an enum although the bare number would be read.
    /// </summary>
    public static TheoryData<string, Type, string> MisfitCases() => new()
    {
        { """{"items":[{"count":1},{"count":null}]}""", typeof(Player), "items[1].count: null cannot be stored in a System.Int32" },
        { """{"level":2.5}""", typeof(Player), "level: the number 2.5 is not a whole number" },
        { """{"items":[{"count":"3"}]}""", typeof(Player), "items[0].count: the text \"3\" cannot be stored in a System.Int32; register an importer from String to Int32" },
        { """[300]""", typeof(byte[]), "[0]: the number 300 does not fit a System.Byte" },
        { """{"rank":"Platinum"}""", typeof(Player), "rank: the text \"Platinum\" is not a member of Orvane.Json.Tests.Rank" },
        { """{"rank":"2"}""", typeof(Player), "rank: the text \"2\" is not a member" },
        { """{"level":[1]}""", typeof(Player), "level: a JSON array cannot be stored in a System.Int32" },
        { """{"stats":{"str":"x"}}""", typeof(Player), "stats.str: the text \"x\" cannot be stored" },
        { """{"1":"a","x":"b"}""", typeof(Dictionary<int, string>), "the key \"x\" is not a System.Int32" },
    };

    [Theory]
    [MemberData(nameof(MisfitCases))]
    public void Text_that_does_not_fit_the_type_fails_with_where_and_why(string json, Type type, string expected)
    {
        // ThrowsAny also accepts subclasses of JsonException, and Contains lets a row give just
        // the telling part of the message.
        var e = Assert.ThrowsAny<JsonException>(() => JsonMapper.ToObject(json, type));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Malformed_json_is_a_json_error()
    {
        // Three ways to be malformed: an object cut off before its end, no value at all, and a
        // second value after the first.
        Assert.ThrowsAny<JsonException>(() => JsonMapper.ToObject<Player>("""{"level": 1"""));
        Assert.ThrowsAny<JsonException>(() => JsonMapper.ToObject<Player>(""));
        Assert.ThrowsAny<JsonException>(() => JsonMapper.ToObject<Player>("{} {}"));
    }

    [Fact]
    public void A_value_that_refers_to_itself_fails_instead_of_overflowing_the_stack()
    {
        var node = new Node { id = "a" };
        // The shortest possible cycle. .NET cannot catch a stack overflow, so a mapper that
        // recursed here would end the test process instead of failing one test.
        node.next = node;
        var e = Assert.Throws<JsonMappingException>(() => JsonMapper.ToJson(node));
        Assert.Contains("refers to itself", e.Message);
    }

    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1.5f, "1.5")]
    [InlineData(16777216f, "16777216")]
    public void The_float_exporter_writes_the_short_decimal_form_through_a_64_bit_number(float value, string expected)
    {
        // The shell's registration: format the float in the current culture, parse that as a double, write the double.
        JsonMapper.RegisterExporter<float>((f, writer) =>
            writer.Write(double.Parse(f.ToString(CultureInfo.CurrentCulture), CultureInfo.CurrentCulture)));
        // 0.1f becomes the text "0.1", then the double 0.1, which is written as 0.1. The first
        // check has the float as the root value, the second as a member of an object; the exporter
        // must apply in both places.
        Assert.Equal(expected, JsonMapper.ToJson(value));
        Assert.Equal("{\"name\":\"\",\"count\":0,\"price\":" + expected + "}", JsonMapper.ToJson(new Item { price = value }));
    }

    [Fact]
    public void Without_an_exporter_the_double_form_of_a_float_would_be_long()
    {
        // The exporter registered here is a plain cast. Widening keeps the exact binary value of
        // 0.1f, which lies slightly off the double 0.1, so the extra digits show; going through
        // text avoids that.
        JsonMapper.RegisterExporter<float>((f, writer) => writer.Write((double)f));
        Assert.Equal("0.10000000149011612", JsonMapper.ToJson(0.1f));
    }

    [Fact]
    public void Float_importers_take_text_and_64_bit_numbers()
    {
        // Must come before the registrations below: it shows that text is refused for a float
        // until an importer exists.
        Assert.Throws<JsonMappingException>(() => JsonMapper.ToObject<Item>("""{"price":"2.5"}"""));

        JsonMapper.RegisterImporter<string, float>(text => float.Parse(text, CultureInfo.CurrentCulture));
        // The importer is picked by the kind of the JSON value and the target type: "2.5" goes to
        // the string importer, 2.5 to this one.
        JsonMapper.RegisterImporter<double, float>(number => (float)number);
        Assert.Equal(2.5f, JsonMapper.ToObject<Item>("""{"price":"2.5"}""").price);
        Assert.Equal(2.5f, JsonMapper.ToObject<Item>("""{"price":2.5}""").price);
        Assert.Equal(0.1f, JsonMapper.ToObject<Item>("""{"price":0.1}""").price);

        // The FormatException from float.Parse must arrive wrapped in a mapping error that names
        // the member and the text.
        var e = Assert.Throws<JsonMappingException>(() => JsonMapper.ToObject<Item>("""{"price":"lots"}"""));
        Assert.Contains("price: the importer from String to System.Single failed on the text \"lots\"", e.Message);
    }

    [Fact]
    public void A_later_registration_replaces_the_earlier_one_and_exporters_reach_subclasses()
    {
        JsonMapper.RegisterImporter<int, Rank>(_ => Rank.Bronze);
        // With the JSON number 1 this gives 4 - 1 = 3, which is Gold; the replaced importer would
        // have given Bronze.
        JsonMapper.RegisterImporter<int, Rank>(n => (Rank)(4 - n));
        Assert.Equal(Rank.Gold, JsonMapper.ToObject<Player>("""{"rank":1}""").rank);

        JsonMapper.RegisterExporter<Player>((p, writer) =>
        {
            writer.WriteArrayStart();
            writer.Write(p.Name);
            // Hands the nested list back to the mapper on the same writer, so the items take their
            // usual form inside the custom array.
            JsonMapper.Shared.WriteValue(p.items, writer);
            writer.WriteArrayEnd();
        });
        // Hero has no exporter of its own, so the array form shows that the one for its base class
        // Player was used.
        var hero = new Hero { Name = "x", items = [new Item { name = "a" }] };
        Assert.Equal("""["x",[{"name":"a","count":0,"price":0}]]""", JsonMapper.ToJson(hero));
    }

    private sealed class Hero : Player { }

    /// <summary>
    /// Counts the TypeOf calls made while writing and leaves the result unchanged, which reveals
    /// whether the static calls go through the mapper set as Shared.
    /// </summary>
    private sealed class CountingMapper : JsonMapper
    {
        public int Writes;
        protected override Type TypeOf(object value) { Writes++; return base.TypeOf(value); }
    }

    [Fact]
    public void Resetting_the_context_drops_every_registration_and_the_shared_mapper()
    {
        var before = JsonMapper.Context;
        var custom = new CountingMapper();
        JsonMapper.Shared = custom;
        JsonMapper.RegisterExporter<float>((f, writer) => writer.Write("f"));
        JsonMapper.RegisterImporter<string, float>(_ => 9f);
        // These checks prove that the exporter, the importer and the custom mapper are all in
        // effect; otherwise the checks after the reset would prove nothing.
        Assert.Equal("\"f\"", JsonMapper.ToJson(0.5f));
        Assert.Equal(9f, JsonMapper.ToObject<Item>("""{"price":"x"}""").price);
        Assert.NotEqual(0, custom.Writes);

        JsonMapper.ResetContext();

        Assert.NotSame(before, JsonMapper.Context);
        Assert.NotSame(custom, JsonMapper.Shared);
        Assert.Equal("0.5", JsonMapper.ToJson(0.5f));
        Assert.Throws<JsonMappingException>(() => JsonMapper.ToObject<Item>("""{"price":"x"}"""));
        // every mapper, not only the shared one, consults the current context
        Assert.Equal("0.5", custom.Write(0.5f));
        // registering on a context that is no longer current changes nothing
        before.RegisterExporter<float>((f, writer) => writer.Write("old"));
        Assert.Equal("0.5", JsonMapper.ToJson(0.5f));
    }

    [Fact]
    public void Dictionaries_with_non_text_keys_and_untyped_members_round_trip()
    {
        var byLevel = new Dictionary<int, string> { [1] = "one", [20] = "twenty" };
        // JSON keys are text, so the int keys are written as "1" and "20" and parsed back on
        // reading.
        var json = JsonMapper.ToJson(byLevel);
        Assert.Equal("""{"1":"one","20":"twenty"}""", json);
        Assert.Equal(byLevel, JsonMapper.ToObject<Dictionary<int, string>>(json));

        // With object as the target, the JSON value decides the type: 1 gives an int, 9999999999 a
        // long because it exceeds 2147483647, 4.5 a double, and an array a JsonData.
        var loose = JsonMapper.ToObject<Dictionary<string, object>>("""{"a":1,"b":"t","c":[1],"d":4.5,"e":9999999999}""");
        Assert.Equal(1, loose["a"]);
        Assert.Equal("t", loose["b"]);
        Assert.IsType<JsonData>(loose["c"]);
        Assert.Equal(4.5, loose["d"]);
        Assert.Equal(9999999999L, loose["e"]);
    }
}
