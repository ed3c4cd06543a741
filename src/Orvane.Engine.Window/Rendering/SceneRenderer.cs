/*
 * Turns the engine's drawables and canvas elements into raylib draw calls. Draw advances a frame
 * counter, clears the target, runs DrawWorld and then DrawCanvas for each canvas, so the UI covers
 * the world. DrawSprite and DrawImage get GPU textures from the shared pool, while DrawText keeps
 * one prepared layout per text component. The frame counter stamps layouts and visibility notes,
 * and Prune uses it to drop old ones. Both passes flip y, because engine positions grow upwards
 * and raylib's grow downwards. Lists and sort arrays are fields reused from frame to frame, so
 * drawing is not reentrant.
 */
using Orvane.Engine.UI;
using Orvane.Engine.Window.Fonts;
using Orvane.Engine.Window.Typesetting;
using Raylib_cs;

namespace Orvane.Engine.Window.Rendering;

using RlColor = Raylib_cs.Color;
using EngineColor = Orvane.Engine.Color;
using EngineTexture = Orvane.Engine.Texture2D;
using Image = Orvane.Engine.UI.Image;

/// <summary>
/// Draws one frame of the loaded scenes into the current render target: the world's drawables through the
/// primary camera in drawing order, then every canvas in drawing order with its elements in hierarchy order.
/// Call between the window's begin and end of drawing. Steady-state frames allocate nothing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly TexturePool _textures = new();
    private readonly FontLibrary _fonts = new();
    private readonly TextRenderer _text = new();
    /// <summary>
    /// Keyed by object identity, so two components with the same string and style still have
    /// separate layouts.
    /// </summary>
    private readonly Dictionary<UI.Text, PreparedText> _prepared = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiComponent> _elements = new(256);
    private readonly List<UI.Text> _staleTexts = new();
    private readonly List<EngineTexture> _staleTextures = new();
    /// <summary>Pixels per world unit of a sprite view that names a texture by path instead of holding a sprite.</summary>
    public const float TexturePixelsPerUnit = 100f;

    private readonly VisibilityTracker _visibility = new();

    /// <summary>
    /// Parallel to _sorted: entry i of both belongs to the same drawable, and the two are always
    /// resized together. Only the first n entries mean anything during a frame.
    /// </summary>
    private long[] _sortKeys = new long[256];
    private Drawable[] _sorted = new Drawable[256];
    /// <summary>
    /// Counts calls of Draw, not time; layout ages are differences of this number.
    /// </summary>
    private int _frame;

    public TexturePool Textures => _textures;
    public FontLibrary Fonts => _fonts;
    public GlyphCache Glyphs => _text.Cache;

    /// <summary>The background when there is no camera.</summary>
    public EngineColor ClearColor { get; set; } = new(0.12f, 0.12f, 0.14f, 1f);

    public void Draw()
    {
        _frame++;
        var camera = Camera.primary;
        Raylib.ClearBackground(ToRl(camera is not null ? camera.backgroundColor : ClearColor));
        DrawWorld(camera);
        var canvases = Canvas.All;
        for (int i = 0; i < canvases.Count; i++) DrawCanvas(canvases[i]);
        // True on every 512th frame, which spreads the cost of scanning the caches. It runs after
        // drawing, when this frame's texts already carry the current stamp.
        if ((_frame & 511) == 0) Prune();
    }

    // ------------------------------------------------------------------ world

    private void DrawWorld(Camera? camera)
    {
        var all = Drawable.All;
        int n = all.Count;
        if (n == 0) return;
        if (_sortKeys.Length < n)
        {
            // The old contents need no copying, since the loop below refills both arrays from the
            // start. At least doubling keeps reallocations rare as the scene grows.
            _sortKeys = new long[Math.Max(n, _sortKeys.Length * 2)];
            _sorted = new Drawable[_sortKeys.Length];
        }
        bool ordered = true;
        for (int i = 0; i < n; i++)
        {
            var d = all[i];
            // Drawing order sits above the low 40 bits and the enable sequence within them, so
            // order decides first and the sequence breaks ties. Order 1 with sequence 5 gives
            // 1099511627781, above any key of order 0; order -1 gives a negative key, which sorts
            // before both.
            _sortKeys[i] = ((long)d.drawOrder << 40) + (d.enableSequence & 0xFF_FFFF_FFFF);
            _sorted[i] = d;
            if (i > 0 && _sortKeys[i] < _sortKeys[i - 1]) ordered = false;
        }
        // usually already in order: drawables enabled one after another with equal drawing orders
        if (!ordered) Array.Sort(_sortKeys, _sorted, 0, n);

        // Without a camera one world unit is one pixel.
        float ppu = camera?.pixelsPerUnit ?? 1f;
        for (int i = 0; i < n; i++)
        {
            var d = _sorted[i];
            // Emptied before the active check, so that skipped drawables are released too and the
            // scratch array does not keep removed objects alive.
            _sorted[i] = null!;
            if (!d.isActiveAndEnabled) continue;
            var placement = d.placement;
            var world = placement.position;
            var screen = Camera.WorldToScreenPoint(new Vector2(world.x, world.y));
            // Holds the vertical position despite its name: with a screen 720 high, an engine y of
            // 100 becomes 620.
            float sx = Screen.height - screen.y;   // raylib's y grows downwards
            var scale = placement.lossyScale;
            // Negated because flipping the y axis also reverses the direction of turning.
            float degrees = -AngleDegrees(placement.rotation);
            // Only records whether the drawable may be on screen; the drawing below happens either
            // way.
            NoteVisibility(d, screen.x, sx, Extent(d, scale, ppu));
            switch (d)
            {
                case SpriteView sprite:
                    DrawSprite(sprite, screen.x, sx, scale, degrees, ppu);
                    break;
                case ShapeView shape:
                    float w = shape.size.x * scale.x * ppu, h = shape.size.y * scale.y * ppu;
                    // A circle takes its diameter from the width alone, so the height and the
                    // rotation have no effect on it.
                    if (shape.shape == ShapeKind.Circle)
                        Raylib.DrawCircleV(new System.Numerics.Vector2(screen.x, sx), MathF.Abs(w) * 0.5f, ToRl(shape.color));
                    else
                        Raylib.DrawRectanglePro(new Rectangle(screen.x, sx, MathF.Abs(w), MathF.Abs(h)),
                            new System.Numerics.Vector2(MathF.Abs(w) * 0.5f, MathF.Abs(h) * 0.5f), degrees, ToRl(shape.color));
                    break;
            }
        }
    }

    private void DrawSprite(SpriteView view, float x, float y, Vector3 scale, float degrees, float ppu)
    {
        Raylib_cs.Texture2D gpu;
        Rect src;
        Vector2 pivot;
        float spritePpu;
        // A live sprite wins, then a texture path that loads, then the checkerboard. Checking the
        // sprite's texture as well lets a sprite whose texture was destroyed fall through to the
        // other two.
        if (view.sprite is { } sprite && !sprite.IsDestroyed && !sprite.texture.IsDestroyed)
        {
            gpu = _textures.Get(sprite.texture);
            src = sprite.rect;
            pivot = sprite.pivot;
            spritePpu = sprite.pixelsPerUnit;
        }
        else if (view.texture.Length > 0 && _textures.Load(view.texture) is { } tex)
        {
            gpu = _textures.Get(tex);
            src = new Rect(0, 0, tex.width, tex.height);
            pivot = new Vector2(0.5f, 0.5f);
            spritePpu = TexturePixelsPerUnit;
        }
        else
        {
            gpu = _textures.Placeholder;
            src = new Rect(0, 0, gpu.Width, gpu.Height);
            pivot = new Vector2(0.5f, 0.5f);
            spritePpu = gpu.Width;   // one world unit
        }
        // Texture pixels become world units and then screen pixels: 200 pixels at 100 per unit, a
        // camera at 50 per unit and scale 2 give 200 / 100 * 50 * 2 = 200. The scale's sign is
        // dropped here and handled by the source rectangle.
        float w = src.width / spritePpu * ppu * MathF.Abs(scale.x);
        float h = src.height / spritePpu * ppu * MathF.Abs(scale.y);
        // A negative source size makes raylib flip the picture. The exclusive or lets a mirror
        // flag and a negative scale cancel each other out.
        var source = new Rectangle(src.x, src.y, (view.mirrorX ^ scale.x < 0) ? -src.width : src.width, (view.mirrorY ^ scale.y < 0) ? -src.height : src.height);
        // the sprite's pivot is measured from its bottom-left corner, raylib's origin from the top left
        var origin = new System.Numerics.Vector2(pivot.x * w, (1 - pivot.y) * h);
        Raylib.DrawTexturePro(gpu, source, new Rectangle(x, y, w, h), origin, degrees, ToRl(view.color));
    }

    /// <summary>A radius in screen pixels that surely covers the drawable, whatever its rotation and pivot.</summary>
    private float Extent(Drawable d, Vector3 scale, float ppu)
    {
        // Sizes are in world units. Loading by path is remembered by the pool, so asking here and
        // again in DrawSprite reads the file once. The one-unit fallback matches the size of the
        // drawn checkerboard.
        float w, h;
        if (d is ShapeView shape) { w = shape.size.x; h = shape.size.y; }
        else if (d is SpriteView { sprite: { } sprite } && !sprite.IsDestroyed) { w = sprite.rect.width / sprite.pixelsPerUnit; h = sprite.rect.height / sprite.pixelsPerUnit; }
        else if (d is SpriteView { texture.Length: > 0 } view && _textures.Load(view.texture) is { } tex) { w = tex.width / TexturePixelsPerUnit; h = tex.height / TexturePixelsPerUnit; }
        else { w = h = 1f; }
        // Width plus height is never less than the diagonal, so no square root is needed: 3 by 4
        // units at 10 pixels per unit gives 70, where the diagonal is 50.
        return (MathF.Abs(w * scale.x) + MathF.Abs(h * scale.y)) * ppu;
    }

    /// <summary>
    /// Tests the square around the position against the screen; merely touching an edge counts as
    /// visible.
    /// </summary>
    private void NoteVisibility(Drawable d, float x, float y, float extent) =>
        _visibility.Note(d, x + extent >= 0 && x - extent <= Screen.width && y + extent >= 0 && y - extent <= Screen.height, _frame);

    /// <summary>
    /// Extracts the turn about the z axis. For a quarter turn z and w are both about 0.7071, giving
    /// atan2(1, 0), which is 90 degrees.
    /// </summary>
    private static float AngleDegrees(Quaternion q) =>
        MathF.Atan2(2f * (q.w * q.z + q.x * q.y), 1f - 2f * (q.y * q.y + q.z * q.z)) * (180f / MathF.PI);

    // ------------------------------------------------------------------ UI

    private void DrawCanvas(Canvas canvas)
    {
        _elements.Clear();
        canvas.CollectElements(_elements);
        float k = canvas.scaleFactor;
        for (int i = 0; i < _elements.Count; i++)
        {
            var element = _elements[i];
            var r = element.screenRect;
            // The rectangle's y is its lower edge, so the height is added before flipping: y 100
            // and height 50 on a screen 600 high give a top of 450.
            float top = Screen.height - (r.y + r.height);
            switch (element)
            {
                case Image image:
                    DrawImage(image, r.x, top, r.width, r.height);
                    break;
                case UI.Text text:
                    DrawText(text, r.x, top, r.width, r.height, k);
                    break;
            }
        }
        // Drops the references, so the reused list does not hold on to elements between frames.
        _elements.Clear();
    }

    private void DrawImage(Image image, float x, float y, float w, float h)
    {
        var color = ToRl(image.drawColor);
        // Besides saving work, this keeps a zero height out of the division w / h below.
        if (color.A == 0 || w <= 0 || h <= 0) return;
        Raylib_cs.Texture2D gpu;
        Rect src;
        if (image.sprite is { } sprite && !sprite.IsDestroyed && !sprite.texture.IsDestroyed)
        {
            gpu = _textures.Get(sprite.texture);
            src = sprite.rect;
        }
        else if (image.texture.Length > 0)
        {
            var tex = _textures.Load(image.texture);
            if (tex is null)
            {
                gpu = _textures.Placeholder;
                color = RlColor.White;   // the placeholder must stay recognisable
            }
            else gpu = _textures.Get(tex);
            src = new Rect(0, 0, gpu.Width, gpu.Height);
        }
        else
        {
            // With neither a usable sprite nor a path, the image is a plain rectangle in its own
            // colour.
            Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), color);
            return;
        }
        var dst = new Rectangle(x, y, w, h);
        // Shrinks one side and centres the picture on that axis. A 64 by 64 source in a 200 by 100
        // box has aspect 1 against 2, so it is drawn 100 wide and starts 50 pixels in.
        if (image.keepAspect && src.height > 0)
        {
            float aspect = src.width / src.height;
            if (w / h > aspect) { float nw = h * aspect; dst = new Rectangle(x + (w - nw) * 0.5f, y, nw, h); }
            else { float nh = w / aspect; dst = new Rectangle(x, y + (h - nh) * 0.5f, w, nh); }
        }
        Raylib.DrawTexturePro(gpu, new Rectangle(src.x, src.y, src.width, src.height), dst, default, 0, color);
    }

    private void DrawText(UI.Text text, float x, float y, float w, float h, float scale)
    {
        var content = text.text;
        if (content.Length == 0) return;
        var color = ToRl(text.drawColor);
        if (color.A == 0) return;
        var (ha, va) = Align(text.alignment);
        // Everything that affects the layout goes in here, because PreparedText compares this
        // value to decide whether to lay out again. The canvas scale is applied to the font size
        // only, as the box is already in screen pixels.
        var style = new TextStyle
        {
            Face = _fonts.Get(text.font),
            SizePx = GlyphCache.ClampSize(text.fontSize * scale),
            BoxWidth = w, BoxHeight = h,
            HAlign = ha, VAlign = va,
            Wrap = text.wrap, Markup = text.richText,
            LineSpacing = text.lineSpacing,
            Color = color,
        };
        if (!_prepared.TryGetValue(text, out var prepared))
        {
            prepared = new PreparedText();
            _prepared.Add(text, prepared);
        }
        // Must be stamped on each draw, or Prune would discard a layout still in use.
        prepared.LastUsedFrame = _frame;
        prepared.Update(content, style, _text.Cache);
        _text.Draw(prepared, MathF.Round(x), MathF.Round(y));
    }

    /// <summary>
    /// The last arm serves bottom right and any value not listed.
    /// </summary>
    private static (HorizontalAlign, VerticalAlign) Align(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => (HorizontalAlign.Left, VerticalAlign.Top),
        TextAlignment.TopCenter => (HorizontalAlign.Center, VerticalAlign.Top),
        TextAlignment.TopRight => (HorizontalAlign.Right, VerticalAlign.Top),
        TextAlignment.MiddleLeft => (HorizontalAlign.Left, VerticalAlign.Middle),
        TextAlignment.MiddleCenter => (HorizontalAlign.Center, VerticalAlign.Middle),
        TextAlignment.MiddleRight => (HorizontalAlign.Right, VerticalAlign.Middle),
        TextAlignment.BottomLeft => (HorizontalAlign.Left, VerticalAlign.Bottom),
        TextAlignment.BottomCenter => (HorizontalAlign.Center, VerticalAlign.Bottom),
        _ => (HorizontalAlign.Right, VerticalAlign.Bottom),
    };

    /// <summary>
    /// Drops layouts of destroyed texts and of those not drawn for more than 1024 frames. A text
    /// last drawn at frame 100 survives the pass at 1024 (age 924) and goes at 1536. If it is shown
    /// again, DrawText just builds a new layout.
    /// </summary>
    private void Prune()
    {
        _staleTexts.Clear();
        foreach (var (text, prepared) in _prepared)
            if (text.IsDestroyed || _frame - prepared.LastUsedFrame > 1024) _staleTexts.Add(text);
        // Removal waits until the scan has ended, so the dictionary is not changed while it is
        // enumerated.
        foreach (var t in _staleTexts) _prepared.Remove(t);
        _staleTexts.Clear();
        _visibility.Prune(_frame);
        _textures.Prune(_staleTextures);
    }

    /// <summary>
    /// Clamping comes first so that the cast to byte cannot overflow: 1.5 becomes 255, and 0.12
    /// becomes 30.6, rounded to 31.
    /// </summary>
    internal static RlColor ToRl(EngineColor c) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f));

    /// <summary>
    /// Frees GPU textures through raylib, so call it while the window is still open.
    /// </summary>
    public void Dispose()
    {
        _text.Dispose();
        _textures.Dispose();
        _prepared.Clear();
        _visibility.Clear();
    }
}
