/*
 * Checks that binding fields of the resource kind loads each asset as the type of the member it is
 * meant for. The constructor writes a text file and two copies of one image into a package rig,
 * then registers an updater in simulate mode and completes the package update, which has to happen
 * before anything is bound. The test binds four fields, pumps frames until all are set, and
 * compares the loaded objects.
 */
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Assets;
using Orvane.Tests.Launch;
using Orvane.Tests.Support;
using K = Orvane.Core.ClassField.FieldType;

namespace Orvane.Tests.Binding;

public sealed class ResourceFieldTests : BindingTest
{
    private static readonly Lazy<byte[]> Scripts = new(() => Compile(JournalSource + """
        namespace Game
        {
            using Orvane.Engine;

            public class Gallery : Behaviour
            {
                public string? greeting;
                public Sprite? badge;
                public Texture2D? picture;
                public Sprite? icon;
                protected override void OnCreate() { Journal.Add("create:" + (greeting ?? "null")); }
            }
        }
        """));

    /// <summary>
    /// Field initialisers run before the base constructor, so the rig exists before the base class
    /// sets itself up; Dispose releases the two in the reverse order.
    /// </summary>
    private readonly PackageRig _rig = new();

    public ResourceFieldTests() : base(Scripts.Value)
    {
        var emblem = File.ReadAllBytes(Path.Combine(RepoPaths.Root, "src", "Orvane.Shell", "Data", "Textures", "emblem.png"));
        _rig.Write("Data/greeting.txt", "hello").Write("Art/emblem.png", emblem).Write("Art/Sprites/emblem.png", emblem);
        _rig.UseNewManager();
        PackageRig.AddUpdater(Updater.UpdateMode.Simulate, "http://127.0.0.1:9/unused");
        var update = AssetMgr.UpdatePackage("Main", new RecordingUpdater());
        // The update is driven by frames rather than awaited, so the outcome is asserted
        // separately: IsCompleted is also true for a failed task.
        Until(() => update.IsCompleted, "the package set-up");
        Assert.True(update.IsCompletedSuccessfully, update.Exception?.ToString());
    }

    public override void Dispose()
    {
        base.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// The condition is tested before the deadline and before any frame, so one that already holds
    /// returns at once. Otherwise each pass runs a frame and sleeps briefly, and after 30 seconds
    /// the test fails naming what it waited for.
    /// </summary>
    private static void Until(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("Timed out waiting for " + what);
            Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Resource_fields_are_loaded_as_their_member_types_and_assigned_when_the_loads_complete()
    {
        // Both badge and picture name the same file, so only the member type can decide whether a
        // Sprite or a Texture2D is loaded.
        var data = Entry("Game", "Gallery",
            Field(K.HotUpdateResource, "greeting", PackageRig.Location("Data/greeting.txt")),
            Field(K.HotUpdateResource, "badge", PackageRig.Location("Art/emblem.png")),
            Field(K.HotUpdateResource, "picture", PackageRig.Location("Art/emblem.png")),
            Field(K.HotUpdateResource, "icon", PackageRig.Location("Art/Sprites/emblem.png")));
        ClassBindMgr.DoBind([Binder(new SceneObject("gallery"), data)]);

        // Queued loads count as bound data at once; the project-folder loads of this set-up complete within the batch.
        Assert.True(data.BoundData && data.Activated);
        var instance = InstanceOf(data);
        Until(() => instance["greeting"] is not null && instance["badge"] is not null && instance["picture"] is not null &&
                    instance["icon"] is not null, "the loads");

        Assert.Equal("hello", instance["greeting"]);
        var picture = Assert.IsType<Texture2D>(instance["picture"]);
        var badge = Assert.IsType<Sprite>(instance["badge"]);
        // The sprite covers the whole picture, so its rect is checked against the size of the
        // texture loaded from the same file.
        Assert.Equal(new Rect(0, 0, picture.width, picture.height), badge.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), badge.pivot);
        Assert.Equal(100f, badge.pixelsPerUnit);
        // The icon file holds the same bytes as the badge file, hence the equal rects.
        Assert.Equal(badge.rect, Assert.IsType<Sprite>(instance["icon"]).rect);
        Assert.Empty(Errors());
    }
}
