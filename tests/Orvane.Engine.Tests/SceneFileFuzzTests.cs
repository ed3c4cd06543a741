/*
 * Feeds damaged, deeply nested and self-referring files to the scene and template readers. The one
 * failure a caller should have to handle is SceneFormatException, so mutated input goes through
 * Fuzz.Run with Documented as the test for an allowed exception. Recursion gets separate tests on
 * a small stack, because a stack overflow ends the process and cannot be caught. Two further sets
 * of cases cover strings that cannot be decoded and templates that lead back to themselves.
 */
using Orvane.Engine;
using Orvane.Testing;

namespace Orvane.Engine.Tests;

/// <summary>Any bytes read as a scene or template file give objects or a <see cref="SceneFormatException"/>.</summary>
public sealed class SceneFileFuzzTests : EngineTest
{
    /// <summary>
    /// The first seed uses many kinds of field value, references in both directions and nested
    /// children, so that mutations reach much of the reader. The second adds an asset reference,
    /// which the first lacks.
    /// </summary>
    private static readonly byte[][] Seeds =
    [
        Fuzz.Utf8("""
        { "name": "Fuzzed", "objects": [
          { "name": "A", "id": "a", "active": true, "tag": "t", "layer": 3,
            "placement": { "localPosition": [1, 2, 3], "localRotation": [0, 0, 0, 1], "localScale": [1, 1, 1] },
            "components": [ { "type": "Orvane.Engine.Tests.Holder", "id": "ha", "enabled": true,
              "fields": { "count": 7, "speed": 2.5, "label": "北", "mood": "Angry", "offset": [0, 1, 0], "tint": "#FF000080",
                          "partner": { "ref": "hb" }, "target": { "ref": "b" }, "anchor": { "ref": "b" }, "note": null,
                          "group": [ { "ref": "ha" }, { "ref": "b" } ], "stats": { "level": 3, "tags": ["x", "y"] }, "secret": 42 } } ],
            "children": [ { "name": "Kid", "active": false, "children": [ { "name": "Grandkid" } ] } ] },
          { "name": "B", "id": "b",
            "components": [ { "type": "Orvane.Engine.Tests.Holder", "id": "hb", "enabled": false, "fields": { "partner": { "ref": "ha" } } } ] }
        ] }
        """),
        Fuzz.Utf8("""{ "objects": [ { "name": "T", "components": [ { "type": "Orvane.Engine.Tests.Holder", "fields": { "note": { "asset": "Texts/none" } } } ] } ] }"""),
    ];

    /// <summary>
    /// The resolver finds no asset, so the result does not depend on files on disk. Discard gives
    /// up what was read, as the objects are not wanted.
    /// </summary>
    private static void ReadScene(byte[] input) => SceneFile.Read(input, "fuzz.scene.json", (_, _) => null).Discard();

    private static bool Documented(Exception e) => e is SceneFormatException;

    /// <summary>
    /// The extra inputs nest children 100,000 and 120 levels deep and a stats value 5000 levels
    /// deep. They strain the recursion over objects and the one over field values separately.
    /// </summary>
    [Fact]
    public void Mutated_scene_files_are_read_or_refused_with_a_scene_format_error() =>
        Fuzz.Run("scene file", Seeds, ReadScene, Documented, iterations: 800, extra:
        [
            Fuzz.Nested("{ \"objects\": [", "{ \"name\": \"n\", \"children\": [", "] }", 100_000, "] }"),
            Fuzz.Nested("{ \"objects\": [ { \"name\": \"n\", \"children\": [", "{ \"name\": \"n\", \"children\": [", "] }", 120, "] } ] }"),
            Fuzz.Nested("{ \"objects\": [ { \"components\": [ { \"type\": \"Orvane.Engine.Tests.Holder\", \"fields\": { \"stats\": ", "{ \"tags\": [", "] }", 5000, " } } ] } ] }"),
        ]);

    // Strings are decoded only when the reader asks for them: each of these was a raw InvalidOperationException.
    [Theory]
    [InlineData("an escaped lone surrogate as an object name", "{ \"objects\": [ { \"name\": \"\\uD800\" } ] }")]
    [InlineData("an escaped lone surrogate as a field name", "{ \"objects\": [ { \"components\": [ { \"type\": \"Orvane.Engine.Tests.Holder\", \"fields\": { \"\\uDFFF\": 1 } } ] } ] }")]
    [InlineData("bad UTF-8 as a top-level key", "{ \"\xFF\": 1, \"objects\": [] }")]
    [InlineData("bad UTF-8 as a component type", "{ \"objects\": [ { \"components\": [ { \"type\": \"\xC3(\" } ] } ] }")]
    public void A_string_that_is_not_text_is_refused_with_a_scene_format_error(string what, string json)
    {
        // Encoding the string as UTF-8 would turn \xFF into a valid two-byte character, so each
        // char is cut to one byte instead. The lone surrogates are plain ASCII escapes in the file
        // and fail only when the string is decoded.
        var bytes = json.Select(c => (byte)c).ToArray(); // \xFF and \xC3 stand for raw bytes
        var e = Assert.Throws<SceneFormatException>(() => ReadScene(bytes));
        Assert.True(e.Problem.Contains("not valid text"), $"{what}: {e.Message}");
    }

    // Each was a stack overflow that ended the process: reading a template reads the templates it names.
    [Theory]
    [InlineData("a template that uses itself", "A>A")]
    [InlineData("two templates that use each other", "A>B,B>A")]
    [InlineData("a ring of three", "A>B,B>C,C>A")]
    public void Templates_that_use_themselves_are_refused_on_a_normal_stack(string what, string uses)
    {
        // "A>B" becomes a file A whose only object uses template B. The slices rely on names of
        // one letter.
        var files = uses.Split(',').ToDictionary(u => u[..1], u => Fuzz.Utf8($$"""{ "objects": [ { "name": "{{u[..1]}}", "template": "{{u[2..]}}" } ] }"""));
        // Passes itself on, so a template named inside another is looked up in the same dictionary
        // and the ring can close.
        EngineObject? Resolve(string path, Type type) => Templates.Read(files[path], path, Resolve);
        Exception? thrown = null;
        Fuzz.OnSmallStack("templates", files["A"], bytes =>
        {
            // The exception is kept for the assertions below, which check its type and message.
            try { Templates.Read(bytes, "A", Resolve); }
            catch (Exception e) { thrown = e; }
        }, _ => false);
        var error = Assert.IsType<SceneFormatException>(thrown);
        Assert.True(error.Message.Contains("probably uses itself"), $"{what}: {error.Message}");
    }

    /// <summary>
    /// A depth of 120 has to fit on the small stack, whether the file is then read or refused.
    /// </summary>
    [Fact]
    public void Deep_scene_files_fail_cleanly_on_a_normal_stack() =>
        Fuzz.OnSmallStack("scene file", Fuzz.Nested("{ \"objects\": [ { \"name\": \"n\", \"children\": [", "{ \"name\": \"n\", \"children\": [", "] }", 120, "] } ] }"), ReadScene, Documented);
}
