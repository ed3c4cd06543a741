namespace Orvane.Engine.UI;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAlignment
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}

/// <summary>
/// A text drawn in its rectangle. With <see cref="richText"/> on, colour markup
/// (<c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c> or a colour name) is drawn as colour instead of as the tags.
/// Nothing is drawn outside the rectangle: a text that does not fit at <see cref="fontSize"/> is drawn at the
/// largest smaller size at which it does (down to 60%), and below that cut, ending in "…".
/// </summary>
public sealed class Text : UiComponent
{
    [Stored] private string _text = "";

    /// <summary>Font size in canvas units.</summary>
    public int fontSize = 24;
    public TextAlignment alignment = TextAlignment.TopLeft;
    /// <summary>Break lines that are wider than the rectangle.</summary>
    public bool wrap = true;
    public bool richText = true;
    /// <summary>Distance between lines as a multiple of the font's line height.</summary>
    public float lineSpacing = 1f;
    /// <summary>Built-in data path of the font file; empty uses the default font.</summary>
    public string font = "";

    public Text() => color = Color.black;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }
}
