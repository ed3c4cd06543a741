namespace Orvane.Engine.UI;

/// <summary>
/// The base of everything drawn or hit under a canvas. It lives on a scene object with a
/// <see cref="RectPlacement"/>; outside a canvas it is neither drawn nor hit.
/// </summary>
public abstract class UiComponent : Behaviour
{
    public Color color = Color.white;

    /// <summary>Whether the pointer can hit this element.</summary>
    public bool pointerTarget = true;

    /// <summary>A colour the element's owner (a button showing its state) multiplies into <see cref="color"/>.</summary>
    internal Color tint = Color.white;

    /// <summary>The colour to draw with: <see cref="color"/> times the owner's tint.</summary>
    public Color drawColor => color * tint;

    public RectPlacement? rectPlacement => placement as RectPlacement;

    /// <summary>The canvas this element is drawn on: the nearest canvas on this object or an ancestor.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>
    /// The element's rectangle in screen pixels (origin bottom left), with the local scales of the element
    /// and of its ancestors below the canvas applied around their pivots.
    /// </summary>
    public Rect screenRect => UiGeometry.ScreenRect(rectPlacement);

    /// <summary>Whether a pointer at <paramref name="screenPoint"/> hits this element.</summary>
    public virtual bool Hit(Vector2 screenPoint) => pointerTarget && screenRect.Contains(screenPoint);
}

/// <summary>Rectangles of UI elements with the placements' scales applied.</summary>
public static class UiGeometry
{
    public static Rect ScreenRect(RectPlacement? rp)
    {
        if (rp is null) return default;
        var rect = rp.canvasRect;
        // scale about each placement's pivot, innermost first, stopping at the canvas
        for (Placement? p = rp; p is RectPlacement r && p.sceneObject.GetComponent<Canvas>() is null; p = p.parent)
        {
            var s = r.localScale;
            if (s.x == 1 && s.y == 1) continue;
            var own = r == rp ? rect : r.canvasRect;
            float px = own.x + own.width * r.pivot.x, py = own.y + own.height * r.pivot.y;
            rect = new Rect(px + (rect.x - px) * s.x, py + (rect.y - py) * s.y, rect.width * s.x, rect.height * s.y);
            if (rect.width < 0) { rect.x += rect.width; rect.width = -rect.width; }
            if (rect.height < 0) { rect.y += rect.height; rect.height = -rect.height; }
        }
        var canvas = rp.GetComponentInParent<Canvas>();
        float k = canvas?.scaleFactor ?? 1f;
        return new Rect(rect.x * k, rect.y * k, rect.width * k, rect.height * k);
    }
}
