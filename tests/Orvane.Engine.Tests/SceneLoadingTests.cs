/*
 * Tests reading scene files into live objects and writing them back. Holder is the component that
 * the JSON texts name; it has fields of many kinds and logs its creation in a static list, which
 * shows when and for what creation ran. The loading tests write files to a temporary folder or
 * pass bytes directly, then inspect Scenes, the objects and the recorded events. Failed loads are
 * checked for their message and for leaving the live scenes as they were. The writing tests build
 * objects in code and compare them with what a later load returns.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text;
using Orvane.Engine;

namespace Orvane.Engine.Tests;

/// <summary>
/// Scene files store the value by its name, as in "mood": "Angry".
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>
/// A plain class and not a component, so it is stored as a nested JSON object inside the field that
/// holds it.
/// </summary>
public sealed class Stats
{
    public int level;
    public List<string> tags = new();
}

/// <summary>
/// Scene texts name this class by its full name and its fields by their own, and the expected
/// errors contain names such as "Holder.count". A rename here must be repeated in those strings.
/// </summary>
public sealed class Holder : Behaviour
{
    /// <summary>
    /// Static, so entries outlive a test; the constructor of the loading tests clears it, and so do
    /// tests that load something beforehand.
    /// </summary>
    public static readonly List<string> Created = new();
    public int count;
    public float speed;
    public string label = "";
    public Mood mood;
    public Vector3 offset;
    public Color tint;
    public Holder? partner;
    public SceneObject? target;
    public Placement? anchor;
    public Holder[] group = [];
    public Stats stats = new();
    public RawAsset? note;
#pragma warning disable CS0649 // set only by scene loading
    /// <summary>
    /// Private, yet filled from the file's "secret" key because of the attribute.
    /// </summary>
    [Stored] private int _secret;
#pragma warning restore CS0649
    public int Secret => _secret;

    /// <summary>
    /// Adds the object's name and its partner's, or "-" without a partner: "A:B" means that A was
    /// created with its partner B already in place.
    /// </summary>
    protected override void OnCreate()
    {
        // references are already set when creation runs
        Created.Add($"{name}:{partner?.name ?? "-"}");
    }
}

public sealed class SceneLoadingTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets a folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-scenes-").FullName;

    public SceneLoadingTests() => Holder.Created.Clear();

    /// <summary>
    /// The second argument of Delete removes the files and subfolders too; without it, a folder
    /// that is not empty would throw.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Creates missing subfolders, so names such as "Prefabs/Enemy.template.json" work, and returns
    /// the full path for loading.
    /// </summary>
    private string Write(string file, string json)
    {
        var path = Path.Combine(_dir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// A and B refer to each other, so one reference always points to an object that comes later in
    /// the file. The group names one entry by component id and one by object id. B's component is
    /// disabled, and the file has no "name".
    /// </summary>
    private const string TwoObjects = """
    { "objects": [
      { "name": "A", "id": "a",
        "placement": { "localPosition": [1, 2, 3] },
        "components": [ { "type": "Orvane.Engine.Tests.Holder", "id": "ha",
          "fields": { "count": 7, "speed": 2.5, "label": "北", "mood": "Angry", "offset": [0, 1, 0], "tint": "#FF000080",
                      "partner": { "ref": "hb" }, "target": { "ref": "b" }, "anchor": { "ref": "b" },
                      "group": [ { "ref": "ha" }, { "ref": "b" } ], "stats": { "level": 3, "tags": ["x", "y"] }, "secret": 42 } } ],
        "children": [ { "name": "Kid", "active": false } ] },
      { "name": "B", "id": "b",
        "components": [ { "type": "Orvane.Engine.Tests.Holder", "id": "hb", "enabled": false, "fields": { "partner": { "ref": "ha" } } } ] }
    ] }
    """;

    [Fact]
    public void A_scene_file_builds_objects_fields_and_references()
    {
        var path = Write("Level.scene.json", TwoObjects);
        Scene? loaded = null;
        Scenes.Loaded += (s, m) => loaded = s;
        var scene = Scenes.Load(path);

        Assert.Same(scene, loaded);
        // With no name in the file, the scene takes the file name without ".scene.json".
        Assert.Equal("Level", scene.name);
        Assert.Same(scene, Scenes.Active);
        var roots = scene.GetRootObjects();
        Assert.Equal(["A", "B"], roots.Select(r => r.name));
        var a = roots[0].GetComponent<Holder>()!;
        var b = roots[1].GetComponent<Holder>()!;
        Assert.Equal(new Vector3(1, 2, 3), roots[0].placement.localPosition);
        Assert.Equal((7, 2.5f, "北", Mood.Angry), (a.count, a.speed, a.label, a.mood));
        Assert.Equal(new Vector3(0, 1, 0), a.offset);
        // The tint's last byte is 80 in hex, so alpha is 128 / 255, about 0.502, which matches to
        // two decimals only.
        Assert.Equal(0.5f, a.tint.a, 2);
        Assert.Same(b, a.partner);
        Assert.Same(roots[1], a.target);
        Assert.Same(roots[1].placement, a.anchor);
        Assert.Equal([a, b], a.group); // an object id in a component field means its component of that type
        Assert.Equal((3, "x,y"), (a.stats.level, string.Join(",", a.stats.tags)));
        Assert.Equal(42, a.Secret);
        Assert.False(b.enabled);
        Assert.False(SceneObject.Find("A/Kid")?.activeSelf ?? false);
        // A's entry already names B, so references are set across the whole file before the first
        // creation callback. B's entry shows that a disabled component is created too.
        Assert.Equal(["A:B", "B:A"], Holder.Created);
    }

    [Fact]
    public void Single_loads_replace_additive_loads_add_and_kept_objects_survive()
    {
        var first = Scenes.Load(Write("One.scene.json", """{ "objects": [ { "name": "X" } ] }"""));
        var kept = new SceneObject("Keeper");
        Scenes.KeepAcrossLoads(kept);
        var events = new List<string>();
        Scenes.Loaded += (s, m) => events.Add($"loaded {s.name} {m}");
        Scenes.Unloaded += s => events.Add($"unloaded {s.name}");

        using (var stream = new MemoryStream(Encoding.UTF8.GetBytes("""{ "name": "Two", "objects": [ { "name": "Y" } ] }""")))
            Scenes.Load(stream, "two.json", SceneLoadMode.Additive);
        // An additive load unloads nothing and leaves the active scene as it was.
        Assert.Equal(["loaded Two Additive"], events);
        Assert.Same(first, Scenes.Active);
        Assert.NotNull(SceneObject.Find("X"));
        Assert.NotNull(SceneObject.Find("Y"));

        var third = Scenes.Load(Write("Three.scene.json", """{ "objects": [ { "name": "Z" } ] }"""));
        // A single load unloads every ordinary scene in load order before it reports the new one.
        Assert.Equal(["loaded Two Additive", "unloaded One", "unloaded Two", "loaded Three Single"], events);
        Assert.Same(third, Scenes.Active);
        // The scene that holds kept objects is not listed here, although Find below still reaches
        // the object in it.
        Assert.Equal([third], Scenes.LoadedScenes);
        Assert.Null(SceneObject.Find("X"));
        Assert.Null(SceneObject.Find("Y"));
        Assert.True(kept);
        Assert.Same(kept, SceneObject.Find("Keeper"));
    }

    [Fact]
    public void Unloading_the_active_scene_hands_activity_to_another_and_runs_destroy_callbacks()
    {
        var first = Scenes.Load(Encoding.UTF8.GetBytes(TwoObjects), "first.json");
        var second = Scenes.Load(Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Solo" } ] }"""), "second.json", SceneLoadMode.Additive);
        var holder = first.GetRootObjects()[0].GetComponent<Holder>()!;
        var unloaded = new List<Scene>();
        Scenes.Unloaded += unloaded.Add;

        Scenes.Active = second;
        Assert.Same(second, Scenes.Active);
        Scenes.Unload(second);
        Assert.Same(first, Scenes.Active);
        Assert.False(second.isLoaded);
        // A scene that is no longer loaded cannot be made active.
        Assert.Throws<ArgumentException>(() => Scenes.Active = second);

        Scenes.Unload(first);
        Assert.Equal([second, first], unloaded);
        // The variable still holds its reference; the comparison is true because a destroyed
        // engine object counts as equal to null.
        Assert.True(holder == null);
        var fresh = Scenes.Active; // there is always an active scene for new objects
        Assert.True(fresh.isLoaded);
        Assert.Same(fresh, new SceneObject("n").scene);
    }

    /// <summary>
    /// The same bytes are loaded twice, so a failed type lookup must not be remembered as final.
    /// </summary>
    [Fact]
    public void A_component_type_missing_at_one_load_is_found_once_its_assembly_is_loaded()
    {
        const string typeName = "LateLoaded.Spinner";
        // With two dollar signs, only double braces insert a value, and the single braces of the
        // JSON stay as they are.
        var json = Encoding.UTF8.GetBytes($$"""{ "objects": [ { "name": "A", "components": [ { "type": "{{typeName}}" } ] } ] }""");
        Assert.Throws<SceneFormatException>(() => Scenes.Load(json, "early.json"));

        // the assembly arrives later, as script libraries and plug-ins do
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("LateLoaded"), AssemblyBuilderAccess.Run).DefineDynamicModule("LateLoaded");
        var spinner = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Sealed, typeof(Behaviour));
        // Gives the generated class a public constructor without parameters, through which it can
        // be instantiated.
        spinner.DefineDefaultConstructor(MethodAttributes.Public);
        var created = spinner.CreateType();

        // Additive, though the failed first load left nothing of its own to replace.
        var scene = Scenes.Load(json, "late.json", SceneLoadMode.Additive);
        Assert.IsType(created, scene.GetRootObjects()[0].GetComponent(created));
    }

    /// <summary>
    /// Each row holds the file, a part of the expected message, the path of the faulty object and
    /// the field. The last two are null when the fault lies outside any object. For a bad component
    /// type the field column holds the type name, and a fault inside stats is reported under
    /// Holder.stats, with "level" only in the message.
    /// </summary>
    public static TheoryData<string, string, string?, string?> BadFiles => new()
    {
        { """{ "objects": [ { "name": "A" """, "not valid JSON", null, null },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "No.Such.Type" } ] } ] } ] }""", "unknown component type \"No.Such.Type\"", "A/B", "No.Such.Type" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Orvane.Engine.Tests.Holder", "fields": { "count": "many" } } ] } ] }""", "expected a number", "A", "Holder.count" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Orvane.Engine.Tests.Holder", "fields": { "partner": { "ref": "ghost" } } } ] } ] }""", "dangling reference", "A", "Holder.partner" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Orvane.Engine.Tests.Holder", "fields": { "colour": 1 } } ] } ] }""", "no stored field \"colour\"", "A", "Holder.colour" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Orvane.Engine.Tests.Holder", "fields": { "offset": [1, 2] } } ] } ] }""", "expected [x, y, z]", "A", "Holder.offset" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Orvane.Engine.Tests.Holder", "fields": { "stats": { "level": 1.5 } } } ] } ] }""", "level: 1.5 is not a valid Int32", "A", "Holder.stats" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "System.String" } ] } ] }""", "not a component class", "A", "System.String" },
        { """{ "things": [] }""", "unknown key \"things\"", null, null },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_faulty_file_fails_with_one_clear_error_and_loads_nothing(string json, string problem, string? objectPath, string? field)
    {
        // A valid scene is loaded first, so the test can see that the failing single load does not
        // replace it.
        var before = Scenes.Load(Write("Good.scene.json", TwoObjects));
        // Loading the valid scene created two components; clearing leaves the list empty unless
        // the bad file creates one.
        Holder.Created.Clear();
        var loads = 0;
        Scenes.Loaded += (_, _) => loads++;
        Scenes.Unloaded += _ => loads++;
        var path = Write("Bad.scene.json", json);

        var e = Assert.Throws<SceneFormatException>(() => Scenes.Load(path));

        Assert.Contains(problem, e.Message);
        Assert.StartsWith(path, e.Message);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        if (objectPath is not null) Assert.Contains($"object \"{objectPath}\"", e.Message);
        // Not even an unload was reported, so the old scene is given up only after the new file
        // has been read in full.
        Assert.Equal(0, loads);
        Assert.Same(before, Scenes.Active);
        Assert.Equal([before], Scenes.LoadedScenes);
        Assert.Equal(2, before.rootCount);
        Assert.Equal(2, EngineObject.FindAll<Holder>(true).Length); // nothing of the bad file reached the live graph
        Assert.Empty(Holder.Created);
    }

    [Fact]
    public void Assets_named_by_a_file_come_from_the_resolver_of_that_load()
    {
        const string json = """{ "objects": [ { "name": "A", "components": [ { "type": "Orvane.Engine.Tests.Holder", "fields": { "note": { "asset": "Texts/hello" } } } ] } ] }""";
        var bytes = Encoding.UTF8.GetBytes(json);
        // Records each request, to show that the resolver is asked once, with the path from the
        // file and the type of the field.
        var asked = new List<(string, Type)>();
        var scene = Scenes.Load(bytes, "pkg.json", SceneLoadMode.Single, (path, type) =>
        {
            asked.Add((path, type));
            return new RawAsset(Encoding.UTF8.GetBytes("hi")) { name = "hello" };
        });
        Assert.Equal([("Texts/hello", typeof(RawAsset))], asked);
        var note = scene.GetRootObjects()[0].GetComponent<Holder>()!.note!;
        Assert.Equal("hi", note.text);
        // The asset can be traced back to the path it was asked for, not to its own name "hello".
        Assert.Equal("Texts/hello", SceneFile.AssetPathOf(note));

        Resources.Root = _dir; // the default resolver reads the data folder, where there is no such file
        var e = Assert.Throws<SceneFormatException>(() => Scenes.Load(bytes, "builtin.json"));
        Assert.Equal("Holder.note", e.Field);
        Assert.Contains("no RawAsset asset at \"Texts/hello\"", e.Message);
        // The file has an extension that the asset path lacks, so the default resolver finds it by
        // the name alone. The earlier miss is not remembered either.
        Write("Texts/hello.txt", "from disk");
        Assert.Equal("from disk", Scenes.Load(bytes, "builtin.json").GetRootObjects()[0].GetComponent<Holder>()!.note!.text);
    }

    [Fact]
    public void Damaged_files_either_load_or_fail_with_a_scene_format_error_and_leave_nothing()
    {
        // A fixed seed gives the same damage on each run, so a failing round can be repeated.
        var rng = new Random(5);
        var good = Encoding.UTF8.GetBytes(TwoObjects);
        string[] swaps = ["null", "\"x\"", "[]", "{}", "1e40", "-1", "true", "{\"ref\": \"b\"}", "{\"asset\": 3}"];
        var failures = 0;
        for (var round = 0; round < 300; round++)
        {
            var text = Encoding.UTF8.GetString(good);
            switch (rng.Next(3))
            {
                case 0: text = text.Remove(rng.Next(text.Length), 1); break;
                // Inserts a stray value at any position, which may fall inside a string and leave
                // the file valid.
                case 1: { var at = rng.Next(text.Length); text = text[..at] + swaps[rng.Next(swaps.Length)] + text[at..]; break; }
                case 2:
                {
                    // replace one value after a colon
                    var colons = Enumerable.Range(0, text.Length).Where(i => text[i] == ':').ToArray();
                    var at = colons[rng.Next(colons.Length)] + 1;
                    // The value ends at the next comma or closing brace, so an array is only
                    // partly replaced: ": [1, 2, 3]" can become ": null, 2, 3]", which is broken
                    // JSON. A match is always found, because closing braces follow the last colon.
                    var end = text.IndexOfAny([',', '}'], at);
                    text = text[..at] + " " + swaps[rng.Next(swaps.Length)] + text[end..];
                    break;
                }
            }
            // Counted anew in each round, because rounds that load well leave their additive
            // scenes and holders behind.
            var scenesBefore = Scenes.LoadedScenes.Count;
            var holdersBefore = EngineObject.FindAll<Holder>(true).Length;
            try
            {
                // Only a format error is caught below; any other exception ends the test as a
                // failure.
                Scenes.Load(Encoding.UTF8.GetBytes(text), $"damaged{round}.json", SceneLoadMode.Additive);
            }
            catch (SceneFormatException e)
            {
                failures++;
                Assert.StartsWith($"damaged{round}.json", e.Message);
                Assert.Equal(scenesBefore, Scenes.LoadedScenes.Count);
                Assert.Equal(holdersBefore, EngineObject.FindAll<Holder>(true).Length);
            }
        }
        Assert.InRange(failures, 100, 300); // most damage is caught; the rest still forms a valid file
        Assert.Empty(Log.Exceptions);
    }

    [Fact]
    public void An_object_can_start_as_a_copy_of_a_template_and_add_to_it()
    {
        Resources.Root = _dir;
        // The template has a scale, a count of 5 and a child with its own component, so each can
        // be followed into the copies.
        Write("Prefabs/Enemy.template.json", """
        { "objects": [ { "name": "Enemy", "placement": { "localScale": [2, 2, 1] },
          "components": [ { "type": "Orvane.Engine.Tests.Holder", "fields": { "count": 5 } } ],
          "children": [ { "name": "Eye", "components": [ { "type": "Orvane.Engine.Tests.Holder" } ] } ] } ] }
        """);
        // The first object has no name and keeps the template's, while the second is renamed and
        // extended. An override without a path applies to the root of the copy, and one with "Eye"
        // to that child. Boss and Hud refer to each other, so references must work across the
        // border of a copy.
        var path = Write("Level.scene.json", """
        { "objects": [
          { "template": "Prefabs/Enemy", "placement": { "localPosition": [3, 0, 0] } },
          { "template": "Prefabs/Enemy", "name": "Boss", "id": "boss", "children": [ { "name": "Crown" } ],
            "overrides": [ { "type": "Orvane.Engine.Tests.Holder", "fields": { "count": 50, "target": { "ref": "hud" } } },
                           { "path": "Eye", "type": "Orvane.Engine.Tests.Holder", "enabled": false } ] },
          { "name": "Hud", "id": "hud", "components": [ { "type": "Orvane.Engine.Tests.Holder", "fields": { "target": { "ref": "boss" } } } ] } ] }
        """);
        var roots = Scenes.Load(path).GetRootObjects();
        Assert.Equal(["Enemy", "Boss", "Hud"], roots.Select(r => r.name));
        Assert.Equal(new Vector3(3, 0, 0), roots[0].placement.localPosition);
        // The file sets only the position, so the scale still comes from the template.
        Assert.Equal(new Vector3(2, 2, 1), roots[0].placement.localScale);
        Assert.Equal(5, roots[0].GetComponent<Holder>()!.count);
        Assert.NotNull(roots[1].placement.Find("Eye"));
        Assert.NotNull(roots[1].placement.Find("Crown"));
        Assert.Same(roots[1], roots[2].GetComponent<Holder>()!.target);
        Assert.Equal(50, roots[1].GetComponent<Holder>()!.count);
        Assert.Same(roots[2], roots[1].GetComponent<Holder>()!.target);
        // The override reaches only the Eye of Boss; the Eye of the other copy stays enabled, as
        // the next line checks.
        Assert.False(roots[1].placement.Find("Eye")!.sceneObject.GetComponent<Holder>()!.enabled);
        Assert.True(roots[0].placement.Find("Eye")!.sceneObject.GetComponent<Holder>()!.enabled);
        Assert.Equal(5, roots[0].GetComponent<Holder>()!.count); // the template itself is untouched
        Assert.Equal(5, Resources.Load<SceneObject>("Prefabs/Enemy")!.GetComponent<Holder>()!.count);
        // Five entries, and none for the template itself: reading a template runs no creation
        // callback. Boss already has its new name when it is created.
        Assert.Equal(["Enemy:-", "Eye:-", "Boss:-", "Eye:-", "Hud:-"], Holder.Created);

        var bad = Write("Bad.scene.json", """{ "objects": [ { "name": "X", "template": "Prefabs/Nothing" } ] }""");
        var e = Assert.Throws<SceneFormatException>(() => Scenes.Load(bad));
        // A missing template is reported with the path of the object that asked for it.
        Assert.Equal("X", e.ObjectPath);
        Assert.Contains("no template at \"Prefabs/Nothing\"", e.Message);
    }

    [Fact]
    public void Templates_load_through_resources_stay_inert_and_clone_live()
    {
        Resources.Root = _dir;
        Write("Prefabs/Pop.template.json", """
        { "objects": [ { "name": "Pop", "components": [ { "type": "Orvane.Engine.Tests.Holder", "id": "h", "fields": { "partner": { "ref": "h2" } } } ],
          "children": [ { "name": "Inner", "components": [ { "type": "Orvane.Engine.Tests.Holder", "id": "h2" } ] } ] } ] }
        """);
        var template = Resources.Load<SceneObject>("Prefabs/Pop")!;
        Assert.NotNull(template);
        // The loaded template is cached, so a second request returns the same object. Changing it
        // would therefore affect later copies.
        Assert.Same(template, Resources.Load<SceneObject>("Prefabs/Pop"));
        // The template is held outside the live scenes: it is not active, has run no creation
        // callback and cannot be found by name.
        Assert.False(template.activeInHierarchy);
        Assert.Empty(Holder.Created);
        Assert.Null(SceneObject.Find("Pop"));

        var copy = EngineObject.Clone(template);
        // Creation runs for the copy, and Pop's entry names Inner, so references were redirected
        // before the first callback.
        Assert.Equal(["Pop:Inner", "Inner:-"], Holder.Created);
        Assert.True(copy.activeInHierarchy);
        var inner = copy.placement.Find("Inner")!.sceneObject.GetComponent<Holder>();
        // A reference within the template points to the matching part of the copy, not back into
        // the template.
        Assert.Same(inner, copy.GetComponent<Holder>()!.partner);
        Assert.NotSame(template.placement.Find("Inner")!.sceneObject.GetComponent<Holder>(), inner);

        // A missing template is an ordinary outcome here, giving null and a warning, while a path
        // that climbs out of the data folder throws.
        Assert.Null(Resources.Load<SceneObject>("Prefabs/Missing"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Prefabs/Missing"));
        Assert.Throws<ArgumentException>(() => Resources.Load<RawAsset>("../outside"));
    }
}

public sealed class SceneWritingTests : EngineTest
{
    [Fact]
    public void A_written_scene_loads_back_with_the_same_objects_fields_and_references()
    {
        var root = new SceneObject("Root");
        var ui = new SceneObject("Panel");
        // The rect takes over as the object's placement, so it is added before the parent is set.
        // The loaded panel's placement is checked for the same type below.
        ui.AddComponent<RectPlacement>().sizeDelta = new Vector2(300, 40);
        ui.placement.SetParent(root.placement, false);
        ui.SetActive(false);
        var a = root.AddComponent<Holder>();
        var b = ui.AddComponent<Holder>();
        // Quotes and non-ASCII text test the escaping and encoding of strings.
        a.count = 3; a.speed = 0.1f; a.label = "\"quoted\" 文字"; a.mood = Mood.Angry;
        a.offset = new Vector3(1.5f, -2, 0.25f); a.tint = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        // The references form a cycle between parent and child, so writing has to use ids instead
        // of following them.
        a.partner = b; a.target = ui; a.anchor = ui.placement; a.group = [b, a];
        a.stats = new Stats { level = 9, tags = ["p", "q"] };
        b.partner = a;
        b.enabled = false;

        var bytes = SceneFile.Write("Saved", [root]);
        // Destroys the originals, so the objects compared below can only come from the written
        // bytes.
        Engine.Reset();
        // Set again after the reset, so that messages from the load reach this test's log.
        EngineLog.Handler = Log;
        var scene = Scenes.Load(bytes, "saved.json");

        Assert.Equal("Saved", scene.name);
        var r = scene.GetRootObjects().Single();
        var panel = r.placement.Find("Panel")!;
        var a2 = r.GetComponent<Holder>()!;
        var b2 = panel.sceneObject.GetComponent<Holder>()!;
        Assert.IsType<RectPlacement>(panel);
        Assert.Equal(new Vector2(300, 40), ((RectPlacement)panel).sizeDelta);
        Assert.False(panel.sceneObject.activeSelf);
        Assert.Equal((3, 0.1f, "\"quoted\" 文字", Mood.Angry), (a2.count, a2.speed, a2.label, a2.mood));
        Assert.Equal(new Vector3(1.5f, -2, 0.25f), a2.offset);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), a2.tint);
        // The references are compared with the loaded objects, which shows that they were resolved
        // anew within the new scene.
        Assert.Same(b2, a2.partner);
        Assert.Same(a2, b2.partner);
        Assert.Same(panel.sceneObject, a2.target);
        Assert.Same(panel, a2.anchor);
        Assert.Equal([b2, a2], a2.group);
        Assert.Equal((9, "p,q"), (a2.stats.level, string.Join(",", a2.stats.tags)));
        Assert.False(b2.enabled);
    }

    [Fact]
    public void A_reference_leaving_the_written_tree_is_refused_with_the_field_named()
    {
        // Not a child of Root, so it gets no id in the written file and a reference to it could
        // not be resolved on loading.
        var outside = new SceneObject("Elsewhere").AddComponent<Holder>();
        var root = new SceneObject("Root");
        root.AddComponent<Holder>().partner = outside;
        var e = Assert.Throws<InvalidOperationException>(() => SceneFile.WriteTemplate(root));
        // The message names both the object and the field, so the offending reference can be found
        // in a large tree.
        Assert.Contains("\"Root\"", e.Message);
        Assert.Contains("Holder.partner", e.Message);
    }
}
