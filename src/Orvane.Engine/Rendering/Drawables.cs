namespace Orvane.Engine;

/// <summary>
/// Something drawn in the world under the camera. Drawables are drawn in ascending
/// <see cref="drawOrder"/>; equal orders in the order they were enabled. All enabled drawables are
/// kept in one list for the renderer. When the window's renderer finds one coming onto or leaving the
/// screen it raises the became-visible or became-invisible callback on its scene object; a drawable enabled again
/// counts as off the screen until it is drawn.
/// </summary>
public abstract class Drawable : Behaviour
{
    private int _index = -1;

    public Color color = Color.white;
    public int drawOrder;

    private long _enableSequence;

    /// <summary>
    /// The number of this drawable's last enabling, counted over all drawables: drawables of equal
    /// <see cref="drawOrder"/> are drawn in ascending sequence, so the one enabled last lies on top. It changes at every
    /// enabling, so a renderer that keeps state per drawable can tell that one was disabled and enabled again.
    /// </summary>
    public long enableSequence => _enableSequence;

    /// <summary>Enabled drawables, unordered.</summary>
    public static IReadOnlyList<Drawable> All => EngineState.Current.Drawables.Enabled;

    protected override void OnEnable()
    {
        var drawables = EngineState.Current.Drawables;
        _enableSequence = ++drawables.Sequence;
        _index = drawables.Enabled.Count;
        drawables.Enabled.Add(this);
    }

    protected override void OnDisable()
    {
        if (_index < 0) return;
        var enabled = EngineState.Current.Drawables.Enabled;
        int last = enabled.Count - 1;
        if (_index != last) { enabled[_index] = enabled[last]; enabled[_index]._index = _index; }
        enabled.RemoveAt(last);
        _index = -1;
    }
}

/// <summary>The enabled drawables of one engine run, unordered, and the count of enablings that orders them.</summary>
internal sealed class DrawableList
{
    public readonly List<Drawable> Enabled = new();
    public long Sequence;
}

/// <summary>Draws a sprite centred on its pivot at the placement, one sprite pixel per 1/pixelsPerUnit world units, rotated and scaled with the placement.</summary>
public sealed class SpriteView : Drawable
{
    public Sprite? sprite;
    /// <summary>Built-in data path of the image to draw when <see cref="sprite"/> is not set (for example "Textures/logo"), at 100 pixels per world unit.</summary>
    public string texture = "";
    public bool mirrorX, mirrorY;
}

/// <summary>A filled box or circle of <see cref="size"/> world units (the circle's diameter is size.x), scaled and rotated with the placement.</summary>
public sealed class ShapeView : Drawable
{
    public ShapeKind shape;
    public Vector2 size = Vector2.one;
}
