/*
 * Checks that script classes go to and from JSON through JsonMapper in the interpreter just as
 * they do in ordinary .NET code. The constructor loads the compiled Source into a new ScriptDomain
 * and registers the JSON helpers and the mapper adaptor. Run then calls a static method of
 * Game.Json there, while RunNatively calls the same method from the same bytes loaded into the
 * runtime. The script methods called this way return strings, so both sides are compared as JSON
 * text or as the flat line that Describe builds. Further tests cover the host mapper's float
 * handling and the boot's registration order.
 */
using System.Globalization;
using System.Runtime.Loader;
using Ilvex;
using Ilvex.Interop;
using Orvane.Core;
using Orvane.Json;

namespace Orvane.Tests.Bridge.Json;

public sealed class JsonBridgeTests : IDisposable
{
    /// <summary>
    /// Describe reads every member of Bag, so a member lost or changed in mapping shows up in its
    /// text. Floats are printed with "R" to make a small loss of precision visible. Members added
    /// to Bag have to be added to Sample, Describe, Expected and Described together.
    /// </summary>
    private const string Source = """
        namespace Game
        {
            using System.Collections.Generic;
            using Orvane.Json;

            public class Item
            {
                public string name;
                public int count;
                public float weight;
            }

            public enum Rarity { Common, Rare }

            public class Bag
            {
                public string owner;
                public Item main;
                public Item[] items;
                public float ratio;
                public double exact;
                public Rarity rarity;
                public List<int> codes;
                public int Level { get; set; }
            }

            public class Shelf
            {
                public List<Item> items;
                public Dictionary<string, Item> byName;
                public IList<Item> spare;
                public List<List<Item>> rows;
                public List<Rarity> rarities;
            }

            public class Codec : JsonMapper
            {
                public override string ToString() => "codec of " + MaxDepth;
            }

            public class PlainCodec : JsonMapper
            {
            }

            public static class Json
            {
                public static Bag Sample() => new Bag
                {
                    owner = "ann",
                    main = new Item { name = "sword", count = 1, weight = 0.1f },
                    items = new[] { new Item { name = "apple", count = 3, weight = 1.5f }, new Item { name = "rope", count = 2, weight = 1f / 3f } },
                    ratio = 0.7f,
                    exact = 0.1,
                    rarity = Rarity.Rare,
                    codes = new List<int> { 4, 5 },
                    Level = 7,
                };

                public static string Describe(Bag b)
                {
                    var text = b.owner + "|" + b.main.name + ":" + b.main.count + ":" + b.main.weight.ToString("R") + "|";
                    foreach (var i in b.items) text += i.name + ":" + i.count + ":" + i.weight.ToString("R") + ",";
                    text += "|" + b.ratio.ToString("R") + "|" + b.exact.ToString("R") + "|" + b.rarity + "|" + string.Join("/", b.codes) + "|" + b.Level;
                    return text;
                }

                public static string Write() => JsonMapper.ToJson(Sample());

                public static string ReadGeneric(string json) => Describe(JsonMapper.ToObject<Bag>(json));

                public static string ReadByType(string json) => Describe((Bag)JsonMapper.ToObject(json, typeof(Bag)));

                public static string RoundTrip() => Describe(JsonMapper.ToObject<Bag>(JsonMapper.ToJson(Sample())));

                public static string Weight(string json) => JsonMapper.ToObject<Item>(json).weight.ToString("R");

                public static string ThroughCodec()
                {
                    var codec = new Codec();
                    var json = codec.Write(Sample());
                    return json + "#" + Describe((Bag)codec.Read(json, typeof(Bag)));
                }

                public static string ThroughPlainMapper()
                {
                    var mapper = new JsonMapper();
                    return Describe((Bag)mapper.Read(mapper.Write(Sample()), typeof(Bag)));
                }

                public static string WriteHostContainers() =>
                    JsonMapper.ToJson(new List<Item> { new Item { name = "a", weight = 0.2f } }) + JsonMapper.ToJson(new Dictionary<string, object> { ["bag"] = new Item { name = "b", count = 2 } });

                public static string ReadHostTypes(string json)
                {
                    var map = JsonMapper.ToObject<Dictionary<string, float>>(json);
                    return map["a"].ToString("R") + "," + map["b"].ToString("R");
                }

                public static string ReadItems(string json)
                {
                    var text = "";
                    foreach (var item in JsonMapper.ToObject<Item[]>(json)) text += item.name + item.count + ";";
                    return text;
                }

                public static string ReadList(string json)
                {
                    var items = JsonMapper.ToObject<List<Item>>(json);
                    return items.Count + ":" + items[0].name + items[0].count + ":" + (items[0] is Item) + ":" + ((object)items is List<Item>);
                }

                public static string ReadListByType(string json)
                {
                    var items = (List<Item>)JsonMapper.ToObject(json, typeof(List<Item>));
                    return items.Count + ":" + items[0].name + items[0].count + ":" + (items[0] is Item) + ":" + ((object)items is List<Item>);
                }

                public static string ReadMap(string json)
                {
                    var map = JsonMapper.ToObject<Dictionary<string, Item>>(json);
                    return map["k"].name + map["k"].count + ":" + ((object)map is Dictionary<string, Item>);
                }

                private static string ItemNames(IEnumerable<Item> items)
                {
                    var text = "";
                    foreach (var item in items) text += item.name + item.count + ";";
                    return text;
                }

                public static string ShelfRoundTrip()
                {
                    var shelf = new Shelf
                    {
                        items = new List<Item> { new Item { name = "a", count = 1 }, new Item { name = "b", count = 2 } },
                        byName = new Dictionary<string, Item> { ["c"] = new Item { name = "c", count = 3 } },
                        spare = new List<Item> { new Item { name = "d" } },
                        rows = new List<List<Item>> { new List<Item> { new Item { name = "e", count = 5 } } },
                        rarities = new List<Rarity> { Rarity.Rare, Rarity.Common },
                    };
                    var json = JsonMapper.ToJson(shelf);
                    var back = JsonMapper.ToObject<Shelf>(json);
                    return json + "#" + ItemNames(back.items) + "|" + back.byName["c"].name + back.byName["c"].count + "|" + ItemNames(back.spare)
                        + "|" + ItemNames(back.rows[0]) + "|" + back.rarities[0] + back.rarities[1]
                        + "|" + ((object)back.items is List<Item>) + ((object)back.rows[0] is List<Item>) + ((object)back.spare is List<Item>);
                }

                public static string CodecText() => new Codec().ToString();

                public static object NewPlainCodec() => new PlainCodec();

                public static object NewCodec() => new Codec();

                public static string Names(string json)
                {
                    var seen = "";
                    var count = Orvane.Tests.Bridge.Json.JsonHostApi.Each(json, data => seen += (string)data["name"] + ";");
                    return count + ":" + seen;
                }
            }
        }
        """;

    /// <summary>
    /// Compiled once on first use and shared by the interpreter and the native runs, so a
    /// difference between them cannot come from two compilations.
    /// </summary>
    private static readonly Lazy<byte[]> Scripts = new(() => JsonScripts.Compile(Source));

    private readonly ScriptDomain _domain;

    public JsonBridgeTests()
    {
        _domain = new ScriptDomain(IlvexJITFlag.None);
        _domain.LoadAssembly(new MemoryStream(Scripts.Value));
        // The helpers run in the order the boot gives them, which a test below pins down.
        new IlvexRegister().Register(_domain);
        new ImporterExporterRegister().Register(_domain);
        // Codec and PlainCodec derive from the host class JsonMapper, and the interpreter needs an
        // adaptor to create such script classes. It is registered by hand here; the scan that
        // finds it has its own test.
        _domain.RegisterCrossTypeAdaptor(new JsonCodecAdapter());
    }

    public void Dispose() => _domain.Dispose();

    /// <summary>
    /// For script methods that return a string; tests that need the script object itself call
    /// Invoke directly.
    /// </summary>
    private string Run(string method, params object[] args) => (string)_domain.Invoke("Game.Json", method, null, args)!;

    /// <summary>
    /// The enum is written as its number, so Rarity.Rare appears as 1, and the property Level is
    /// written like a field. The weight 1f / 3f appears as 0.33333334, its shortest text that reads
    /// back as the same float.
    /// </summary>
    private const string Expected = """{"owner":"ann","main":{"name":"sword","count":1,"weight":0.1},"items":[{"name":"apple","count":3,"weight":1.5},{"name":"rope","count":2,"weight":0.33333334}],"ratio":0.7,"exact":0.1,"rarity":1,"codes":[4,5],"Level":7}""";

    /// <summary>
    /// What Describe makes of Sample. The comma after the last item is there because the loop adds
    /// one after each item, and the enum appears by name here, not as its number.
    /// </summary>
    private const string Described = "ann|sword:1:0.1|apple:3:1.5,rope:2:0.33333334,|0.7|0.1|Rare|4/5|7";

    [Fact]
    public void Script_code_writes_its_own_classes_as_native_code_does()
    {
        Assert.Equal(Expected, Run("Write"));
        // The native run ties the constant to ordinary .NET behaviour, so it cannot drift into
        // recording a quirk of the interpreter.
        Assert.Equal(Expected, RunNatively("Write"));
    }

    [Theory]
    [InlineData("ReadGeneric")]
    [InlineData("ReadByType")]
    public void Script_code_reads_its_own_classes(string method)
    {
        Assert.Equal(Described, Run(method, Expected));
        Assert.Equal(Described, RunNatively(method, Expected));
    }

    [Fact]
    public void Script_instances_round_trip_through_the_mapper()
    {
        Assert.Equal(Described, Run("RoundTrip"));
        // Here script code creates a plain host JsonMapper and uses its instance methods, while
        // RoundTrip takes the static ones.
        Assert.Equal(Described, Run("ThroughPlainMapper"));
    }

    /// <summary>
    /// A quoted number is accepted as well as a bare one, and an integer is widened: 3 is read as
    /// 3f and printed as "3".
    /// </summary>
    [Theory]
    [InlineData("""{"weight":2.5}""", "2.5")]
    [InlineData("""{"weight":"2.5"}""", "2.5")]
    [InlineData("""{"weight":3}""", "3")]
    [InlineData("""{"weight":0.1}""", "0.1")]
    public void Floats_are_read_from_json_numbers_and_text(string json, string weight) => Assert.Equal(weight, Run("Weight", json));

    [Fact]
    public void Floats_are_written_in_their_short_form_and_read_back_unchanged()
    {
        Assert.Equal("0.1", JsonMapper.ToJson(0.1f));
        Assert.Equal("1.5", JsonMapper.ToJson(1.5f));
        Assert.Equal("[0.1,1.5,-2.25]", JsonMapper.ToJson(new[] { 0.1f, 1.5f, -2.25f }));
        // The values cover the largest float, the smallest positive one, a fraction without an
        // exact binary form and a negative whole number. Equality is exact, with no tolerance.
        foreach (var value in new[] { 0.1f, 1f / 3f, float.MaxValue, float.Epsilon, -16777216f, 123456.79f })
            Assert.Equal(value, JsonMapper.ToObject<float>(JsonMapper.ToJson(value)));
        // JSON has no number form for NaN, so writing it must fail rather than produce text that
        // no reader accepts.
        Assert.Throws<System.Text.Json.JsonException>(() => JsonMapper.ToJson(float.NaN));
    }

    [Fact]
    public void Float_text_follows_the_current_culture_on_both_sides()
    {
        // The current culture outlives this method on its thread, so it is saved here and put back
        // in the finally block even when an assertion fails.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("0.1", JsonMapper.ToJson(0.1f));
            // Quoted text follows the culture, so the German decimal comma is accepted; the bare
            // number in the next check is JSON syntax and keeps its point.
            Assert.Equal(2.5f, JsonMapper.ToObject<float>("\"2,5\""));
            Assert.Equal(2.5f, JsonMapper.ToObject<float>("2.5"));
            // the point is this culture's group separator; machine-written text must not read as 25
            Assert.Equal(2.5f, JsonMapper.ToObject<float>("\"2.5\""));
            Assert.Equal(1000.5f, JsonMapper.ToObject<float>("\"1000,5\""));
            // Two decimal commas make no valid number. The text must be refused and quoted in the
            // message, not read as 250 with its commas dropped.
            var e = Assert.Throws<JsonMappingException>(() => JsonMapper.ToObject<float>("\"2,5,0\""));
            Assert.Contains("2,5,0", e.Message);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_script_subclass_of_the_mapper_maps_script_classes()
    {
        var result = Run("ThroughCodec");
        // ThroughCodec returns the written JSON and the description of what it read back, joined
        // by "#", so one comparison checks both directions.
        Assert.Equal(Expected + "#" + Described, result);
        var codec = _domain.Invoke("Game.Json", "NewCodec", null);
        // A script object whose class derives from a host class carries the adaptor as its
        // HostObject, and the adaptor points back to the script object through Instance.
        var adapter = Assert.IsType<JsonCodecAdapter.Adapter>(Assert.IsType<ScriptObject>(codec).HostObject);
        Assert.Equal("Game.Codec", adapter.Instance.Type.FullName);
        // host code holding the subclass maps script instances with it too
        var bag = _domain.Invoke("Game.Json", "Sample", null);
        // The bag is a script object handed to host code, so Write has to map the script class's
        // fields and not those of the interpreter's wrapper.
        Assert.Equal(Expected, adapter.Write(bag));
    }

    [Fact]
    public void The_subclass_text_is_the_script_override_or_else_the_class_name()
    {
        // The script never sets MaxDepth, so 100 is the value a new mapper starts with.
        Assert.Equal("codec of 100", Run("CodecText"));
        var codec = (ScriptObject)_domain.Invoke("Game.Json", "NewCodec", null)!;
        // Calling ToString on the host object must reach the script override through the adaptor.
        // PlainCodec has none, so its text is the script class name, not the adaptor's.
        Assert.Equal("codec of 100", codec.HostObject!.ToString());
        var plain = (ScriptObject)_domain.Invoke("Game.Json", "NewPlainCodec", null)!;
        Assert.Equal("Game.PlainCodec", plain.HostObject!.ToString());
    }

    [Fact]
    public void Script_instances_inside_host_containers_are_written_and_host_types_are_read()
    {
        // Members left unset are written with their defaults, such as count 0. The map's values
        // are declared as object, so the mapper has to go by the instance it finds.
        Assert.Equal("""[{"name":"a","count":0,"weight":0.2}]{"bag":{"name":"b","count":2,"weight":0}}""", Run("WriteHostContainers"));
        Assert.Equal("0.25,0.1", Run("ReadHostTypes", """{"a":0.25,"b":"0.1"}"""));
    }

    [Fact]
    public void An_array_of_a_script_class_is_read_as_that_class()
    {
        Assert.Equal("x1;y2;", Run("ReadItems", """[{"name":"x","count":1},{"name":"y","count":2}]"""));
    }

    /// <summary>
    /// The second list item has no count, which must not stop the read. The casts through object
    /// make the script test the collection's runtime type, so a list of some other element type
    /// would give False.
    /// </summary>
    [Theory]
    [InlineData("ReadList", """[{"name":"x","count":1},{"name":"y"}]""", "2:x1:True:True")]
    [InlineData("ReadListByType", """[{"name":"x","count":1},{"name":"y"}]""", "2:x1:True:True")]
    [InlineData("ReadMap", """{"k":{"name":"z","count":4}}""", "z4:True")]
    public void Host_collections_of_a_script_class_are_read_as_that_class(string method, string json, string expected)
    {
        // The native run comes first, so a wrong expectation shows up as such before the
        // interpreter is judged by it.
        Assert.Equal(expected, RunNatively(method, json));
        Assert.Equal(expected, Run(method, json));
    }

    [Fact]
    public void Fields_holding_host_collections_of_script_types_round_trip()
    {
        var native = RunNatively("ShelfRoundTrip");
        Assert.StartsWith("""{"items":[{"name":"a","count":1,"weight":0},{"name":"b","count":2,"weight":0}],"byName":{"c":""", native);
        // d0 is the item whose count was never set. The last True shows that a field declared as
        // IList<Item> is filled with a List<Item>.
        Assert.EndsWith("#a1;b2;|c3|d0;|e5;|RareCommon|TrueTrueTrue", native);
        // Only the start and end of the text are spelled out above; the part between is covered by
        // this full comparison with the native result.
        Assert.Equal(native, Run("ShelfRoundTrip"));
    }

    [Fact]
    public void A_script_callback_receives_json_data_from_host_code()
    {
        // The script lambda runs once per element inside the host's Each and appends to a captured
        // local; the 2 is the count that Each returns.
        Assert.Equal("2:a;b;", Run("Names", """[{"name":"a"},{"name":"b"}]"""));
    }

    [Fact]
    public void Reading_bad_json_into_a_script_class_names_the_member()
    {
        // ThrowsAny leaves the exception type open, and ToString also prints inner exceptions, so
        // the member path is found even when the interpreter wraps the original error.
        var e = Assert.ThrowsAny<Exception>(() => Run("ReadGeneric", """{"main":{"count":"many"}}"""));
        Assert.Contains("main.count", e.ToString());
    }

    [Fact]
    public void The_json_helpers_run_after_the_application_delegates_and_before_the_adaptors()
    {
        var order = InitOrvane.RegisterHelperTypes([typeof(IlvexRegister).Assembly]).Select(t => t.FullName!).ToList();
        // IndexOf gives -1 for a missing helper, which would pass each "comes before" check below
        // as the smaller number, so a missing name throws instead.
        int At(string name) => order.IndexOf(name) is var i and >= 0 ? i : throw new Xunit.Sdk.XunitException(name + " is not found by the boot");
        Assert.True(At("Orvane.Helper.ValueTypeBinderRegister") < At("Orvane.Core.IlvexRegister"), string.Join(", ", order));
        Assert.True(At("Orvane.Core.IlvexRegister") < At("Orvane.Core.ImporterExporterRegister"), string.Join(", ", order));
        Assert.True(At("Orvane.Core.ImporterExporterRegister") < At("Orvane.Core.RegisterAdaptors"), string.Join(", ", order));
    }

    [Fact]
    public void A_domain_set_up_by_the_boot_maps_script_classes_and_script_mappers()
    {
        using var domain = new ScriptDomain(IlvexJITFlag.None);
        domain.LoadAssembly(new MemoryStream(Scripts.Value));
        // This domain gets none of the constructor's manual registrations, so both calls below
        // depend on what the boot sets up by itself.
        InitOrvane.InitializeScriptDomain(domain);
        Assert.Equal(Expected + "#" + Described, (string)domain.Invoke("Game.Json", "ThroughCodec", null)!);
        Assert.Equal(Described, (string)domain.Invoke("Game.Json", "RoundTrip", null)!);
    }

    [Fact]
    public void The_adaptor_scan_finds_the_mapper_adaptor()
    {
        using var domain = new ScriptDomain(IlvexJITFlag.None);
        // Only the scan runs on this fresh domain, so the adaptor found for JsonMapper cannot come
        // from the constructor's explicit registration.
        new RegisterAdaptors().Register(domain);
        Assert.IsType<JsonCodecAdapter>(domain.GetCrossTypeAdaptor(typeof(JsonMapper)));
    }

    /// <summary>
    /// Runs a Game.Json method as ordinary .NET code, giving the reference result for the
    /// interpreter. An exception thrown by the method arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static string RunNatively(string method, params object[] args)
    {
        // There is no script domain in a native run, so this helper has to do its work when given
        // null.
        new ImporterExporterRegister().Register(null!);
        // A context of its own lets the same assembly be loaded again on each call, with fresh
        // types and statics each time.
        var context = new AssemblyLoadContext("native json scripts", isCollectible: true);
        try
        {
            var assembly = context.LoadFromStream(new MemoryStream(Scripts.Value));
            return (string)assembly.GetType("Game.Json", throwOnError: true)!.GetMethod(method)!.Invoke(null, args)!;
        }
        finally
        {
            // Unload only starts the process; the context goes once nothing refers to it.
            // Returning a string keeps the caller from holding an object of a script type.
            context.Unload();
        }
    }
}
