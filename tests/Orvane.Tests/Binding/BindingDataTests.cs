/*
 * Checks how binder entries are stored: their defaults, their full class name, and how they are
 * read from and written to scene JSON. LoadBinder wraps an entry in a small scene and returns its
 * binder, and AssertHeroEntry holds the one expected result for the current names, the older names
 * and the written copy. The two JSON constants must therefore go on describing the same entry. No
 * script domain is set up, since nothing is bound here.
 */
using System.Text;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Runtime;
using Orvane.Tests.Support;

namespace Orvane.Tests.Binding;

[Collection(EngineCollection.Name)]
public sealed class BindingDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case gets its own engine and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void New_entries_and_binders_start_with_the_stored_defaults_and_no_run_time_state()
    {
        var data = new ClassData();
        Assert.Equal(("HotUpdateScripts", "", true, 0), (data.classNamespace, data.className, data.activeAfter, data.fields.Count));
        Assert.False(data.BoundData || data.Added || data.Activated);
        Assert.Null(data.ClrInstance);
        Assert.Null(data.ClassType);
        Assert.Equal(ClassField.FieldType.Number, new ClassField().fieldType);

        var binder = new SceneObject("b").AddComponent<ClassBind>();
        // A binder added by code is not empty: it starts with one default entry, which callers
        // replace or fill.
        Assert.IsType<ClassData>(Assert.Single(binder.scriptsToBind));
    }

    [Theory]
    [InlineData("Game", "Foo", "Game.Foo")]
    [InlineData("", "Foo", "Foo")]
    [InlineData(null, "Foo", "Foo")]
    public void The_full_class_name_joins_namespace_and_class_unless_the_namespace_is_empty(string? ns, string className, string expected) =>
        Assert.Equal(expected, new ClassData { classNamespace = ns!, className = className }.FullClassName);

    /// <summary>
    /// The field type is given once as a number and once by name, and both forms must be read.
    /// "TRUE" has to keep its capitals, because reading does not normalise values.
    /// </summary>
    private const string CurrentNames = """
        { "classNamespace": "Game", "className": "Hero", "activeAfter": false,
          "fields": { "array": [ { "fieldType": 3, "fieldName": "target", "value": "x", "sceneObject": { "ref": "other" } },
                                 { "fieldType": "Bool", "fieldName": "brave", "value": "TRUE" } ] } }
        """;

    /// <summary>
    /// Differs from the current form only in its member names and in giving Bool by its number, 2.
    /// Both must load into equal entries.
    /// </summary>
    private const string OlderNames = """
        { "Namespace": "Game", "Class": "Hero", "ActiveAfter": false,
          "Fields": { "array": [ { "fieldType": 3, "fieldName": "target", "value": "x", "sceneObject": { "ref": "other" } },
                                 { "fieldType": 2, "fieldName": "brave", "value": "TRUE" } ] } }
        """;

    /// <summary>
    /// The two dollar signs make {{entry}} the only kind of hole, so the single braces of the JSON
    /// stay literal. A null follows the entry to check that an empty slot survives loading, and the
    /// binder sits on the second root, after the object it refers to.
    /// </summary>
    private static ClassBind LoadBinder(string entry)
    {
        var scene = Scenes.Load(Encoding.UTF8.GetBytes($$"""
            { "name": "S", "objects": [
                { "name": "Other", "id": "other" },
                { "name": "Holder", "components": [ { "type": "Orvane.Core.ClassBind", "fields": { "scriptsToBind": [ {{entry}}, null ] } } ] } ] }
            """), "S");
        return scene.GetRootObjects()[1].GetComponent<ClassBind>()!;
    }

    [Theory]
    [InlineData(CurrentNames)]
    [InlineData(OlderNames)]
    public void Entries_read_the_same_from_current_and_older_member_names_and_keep_their_shape_when_written(string entry)
    {
        var binder = LoadBinder(entry);
        AssertHeroEntry(binder);

        // Written back with the current names, the file reads the same again.
        var written = SceneFile.Write(binder.sceneObject.scene);
        var text = Encoding.UTF8.GetString(written);
        Assert.Contains("\"classNamespace\"", text);
        // The quotes matter: "classNamespace" ends in the same word, but only the older member
        // name has a quote directly before a capital N.
        Assert.DoesNotContain("\"Namespace\"", text);
        var again = Scenes.Load(written, "S2").GetRootObjects()[1].GetComponent<ClassBind>()!;
        AssertHeroEntry(again);
    }

    private static void AssertHeroEntry(ClassBind binder)
    {
        Assert.Equal(2, binder.scriptsToBind.Length);
        // The null entry keeps its slot instead of being dropped, so the positions in the array
        // stay as they are in the file.
        Assert.Null(binder.scriptsToBind[1]);
        var data = binder.scriptsToBind[0]!;
        Assert.Equal(("Game", "Hero", false), (data.classNamespace, data.className, data.activeAfter));
        Assert.Equal(2, data.fields.Count);
        var target = data.fields[0];
        Assert.Equal((ClassField.FieldType.SceneObject, "target", "x"), (target.fieldType, target.fieldName, target.value));
        // The "ref" in the file has been resolved to the sibling object with the id "other", and
        // this also holds after writing and loading again.
        Assert.Equal("Other", target.sceneObject!.name);
        Assert.Equal((ClassField.FieldType.Bool, "brave", "TRUE"), (data.fields[1].fieldType, data.fields[1].fieldName, data.fields[1].value));
        Assert.False(data.Added || data.BoundData || data.Activated);
    }
}
