using System.Runtime.InteropServices;

namespace Orvane.Engine.Window.Rendering;

/// <summary>
/// Remembers whether each drawable was on the screen when it was last drawn and raises the became-visible and
/// became-invisible callbacks when that changes. A drawable enabled again since it was last drawn counts as having
/// been off the screen, so it gets its became-visible callback again. Steady-state frames allocate nothing.
/// </summary>
internal sealed class VisibilityTracker
{
    /// <summary>Frames a drawable may go undrawn (disabled, or destroyed) before its record is dropped.</summary>
    public const int ForgetAfterFrames = 1024;

    private struct Sighting
    {
        public long EnableSequence;
        public int Frame;
        public bool Visible;
    }

    private readonly Dictionary<Drawable, Sighting> _sightings = new(ReferenceEqualityComparer.Instance);
    private readonly List<Drawable> _stale = new();

    public int Count => _sightings.Count;

    /// <summary>Records that <paramref name="drawable"/> was drawn in <paramref name="frame"/>, on the screen or not.</summary>
    public void Note(Drawable drawable, bool visible, int frame)
    {
        ref var seen = ref CollectionsMarshal.GetValueRefOrAddDefault(_sightings, drawable, out _);
        bool was = seen.Visible && seen.EnableSequence == drawable.enableSequence;
        seen.EnableSequence = drawable.enableSequence;
        seen.Frame = frame;
        seen.Visible = visible;
        if (visible == was) return;
        if (visible) EngineCallbacks.BecameVisible(drawable.sceneObject);
        else EngineCallbacks.BecameInvisible(drawable.sceneObject);
    }

    /// <summary>Drops the records of destroyed drawables and of those not drawn for <see cref="ForgetAfterFrames"/> frames.</summary>
    public void Prune(int frame)
    {
        _stale.Clear();
        foreach (var (drawable, seen) in _sightings)
            if (drawable.IsDestroyed || frame - seen.Frame > ForgetAfterFrames) _stale.Add(drawable);
        foreach (var d in _stale) _sightings.Remove(d);
        _stale.Clear();
    }

    public void Clear() => _sightings.Clear();
}
