/*
 * Drives a VisibilityTracker by hand, passing Note a drawable, whether it is visible and a frame
 * number, and reads the callbacks that result. A Watcher on the same scene object records them in
 * order. One test covers when callbacks are raised, the other when the tracker drops its records.
 */
using Orvane.Engine.Window.Rendering;

namespace Orvane.Engine.Window.Tests;

/// <summary>The became-visible and became-invisible callbacks the renderer raises from what it finds on the screen.</summary>
public class VisibilityTrackerTests : EngineTest
{
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnBecameVisible() => Seen.Add("visible");
        protected override void OnBecameInvisible() => Seen.Add("invisible");
    }

    /// <summary>
    /// Both components sit on one scene object, which is how callbacks for the view reach the
    /// watcher.
    /// </summary>
    private static (ShapeView View, Watcher Watcher) NewDrawable()
    {
        var so = new SceneObject("Shape");
        var view = so.AddComponent<ShapeView>();
        return (view, so.AddComponent<Watcher>());
    }

    [Fact]
    public void Callbacks_are_raised_on_changes_only_and_again_after_a_drawable_is_enabled_anew()
    {
        var tracker = new VisibilityTracker();
        var (view, watcher) = NewDrawable();
        var frame = 0;

        tracker.Note(view, visible: false, ++frame);   // first drawn off the screen: it was never visible
        Assert.Empty(watcher.Seen);
        tracker.Note(view, visible: true, ++frame);
        tracker.Note(view, visible: true, ++frame);
        Assert.Equal(new[] { "visible" }, watcher.Seen);
        tracker.Note(view, visible: false, ++frame);
        tracker.Note(view, visible: false, ++frame);
        Assert.Equal(new[] { "visible", "invisible" }, watcher.Seen);

        tracker.Note(view, visible: true, ++frame);
        view.enabled = false;                           // leaves the screen without a became-invisible callback
        view.enabled = true;
        tracker.Note(view, visible: true, ++frame);     // on the screen again: a new became-visible
        // The last two entries are both "visible": disabling the view reset its state without
        // adding an "invisible" between them.
        Assert.Equal(new[] { "visible", "invisible", "visible", "visible" }, watcher.Seen);
    }

    [Fact]
    public void Records_of_destroyed_and_long_undrawn_drawables_are_dropped()
    {
        var tracker = new VisibilityTracker();
        var (kept, _) = NewDrawable();
        var (destroyed, _) = NewDrawable();
        var (undrawn, undrawnWatcher) = NewDrawable();
        tracker.Note(kept, true, 1);
        tracker.Note(destroyed, true, 1);
        tracker.Note(undrawn, true, 1);
        // Destroyed at once, since no engine frame runs between here and Prune.
        EngineObject.DestroyImmediate(destroyed.sceneObject);

        // The undrawn view was last noted in frame 1, so by now it is ForgetAfterFrames + 1 frames
        // old, just past the limit. The kept one is noted again below and stays.
        var later = 2 + VisibilityTracker.ForgetAfterFrames;
        tracker.Note(kept, true, later);
        tracker.Prune(later);
        Assert.Equal(1, tracker.Count);

        tracker.Note(undrawn, true, later + 1);         // forgotten, so drawn again it counts as newly visible
        // No "invisible" in the list: dropping a record raises no callback.
        Assert.Equal(new[] { "visible", "visible" }, undrawnWatcher.Seen);
    }
}
