namespace Orvane.Engine.UI;

/// <summary>A rectangle filled with its colour, or with a sprite or texture tinted by its colour.</summary>
public sealed class Image : UiComponent
{
    /// <summary>The picture to draw; when not set, <see cref="texture"/> names one.</summary>
    public Sprite? sprite;

    /// <summary>Built-in data path of the texture to draw (for example "Textures/bg.png"); empty draws a plain colour.</summary>
    public string texture = "";

    /// <summary>Keeps the texture's aspect ratio inside the rectangle instead of stretching it.</summary>
    public bool keepAspect;
}
