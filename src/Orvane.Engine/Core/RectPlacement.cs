namespace Orvane.Engine;

/// <summary>
/// A component that roots a tree of rect placements (a UI canvas): it gives the size of the root rectangle
/// in canvas units and the factor from canvas units to screen pixels.
/// </summary>
public interface IRectRoot
{
    Vector2 canvasSize { get; }
    float scaleFactor { get; }
}

/// <summary>
/// The placement of user-interface elements: a rectangle laid out inside the parent's rectangle by
/// anchors (fractions of the parent), a pivot (fraction of its own size), an anchored position and a
/// size delta. UI space has its origin at the bottom left with y pointing up, in canvas units.
/// </summary>
public sealed class RectPlacement : Placement
{
    [Stored] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Stored] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Stored] private Vector2 _pivot = new(0.5f, 0.5f);
    [Stored] private Vector2 _sizeDelta = new(100, 100);
    [Stored] private Vector2 _anchoredPosition;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; DimensionsChanged(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; DimensionsChanged(); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; DimensionsChanged(); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; DimensionsChanged(); } } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    /// <summary>Sets anchors to stretch over the whole parent with no size delta.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.zero;
        _anchorMax = Vector2.one;
        _sizeDelta = Vector2.zero;
        _anchoredPosition = Vector2.zero;
        DimensionsChanged();
    }

    /// <summary>The rectangle in canvas units (before the canvas scale factor), relative to the canvas's bottom-left corner.</summary>
    public Rect canvasRect
    {
        get
        {
            // The root of a canvas covers the whole canvas whatever its own anchors say.
            if (sceneObject.GetComponent<IRectRoot>() is { } root) return new Rect(0, 0, root.canvasSize.x, root.canvasSize.y);
            var parentRect = ParentRaw is RectPlacement rp ? rp.canvasRect : RootRect();
            var aMin = parentRect.min + Vector2.Scale(parentRect.size, _anchorMin);
            var aMax = parentRect.min + Vector2.Scale(parentRect.size, _anchorMax);
            var span = aMax - aMin;
            var size = span + _sizeDelta;
            var pivotPos = aMin + Vector2.Scale(span, _pivot) + _anchoredPosition;
            var min = pivotPos - Vector2.Scale(size, _pivot);
            return new Rect(min.x, min.y, size.x, size.y);
        }
    }

    private Rect RootRect()
    {
        var canvas = sceneObject.GetComponent<IRectRoot>();
        if (canvas is not null) { var s = canvas.canvasSize; return new Rect(0, 0, s.x, s.y); }
        var c = GetComponentInParent<IRectRoot>();
        if (c is not null) { var s = c.canvasSize; return new Rect(0, 0, s.x, s.y); }
        return new Rect(0, 0, Screen.width, Screen.height);
    }

    /// <summary>The rectangle in screen pixels (origin bottom left), after the canvas scale factor.</summary>
    public Rect screenRect
    {
        get
        {
            var r = canvasRect;
            var canvas = sceneObject.GetComponent<IRectRoot>() ?? GetComponentInParent<IRectRoot>();
            var k = canvas?.scaleFactor ?? 1f;
            return new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
        }
    }

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 size => canvasRect.size;

    private void DimensionsChanged()
    {
        if (_sceneObject is not null) NotifyTree(_sceneObject, BehaviourCallback.OnRectDimensionsChanged);
    }

    internal override void TakeOver(Placement old) => base.TakeOver(old);
}
