using Orvane.Engine.Window.Fonts;

namespace Orvane.Engine.Window.Rendering;

/// <summary>Font faces by built-in data path, each loaded once. A missing or damaged file gives a placeholder face (logged once).</summary>
public sealed class FontLibrary
{
    /// <summary>The font a text without a font of its own uses, relative to the data folder.</summary>
    public const string DefaultFontPath = "Fonts/wqy-microhei.ttc";

    private readonly Dictionary<string, FontFace> _faces = new(StringComparer.Ordinal);

    public FontFace Get(string? path)
    {
        if (string.IsNullOrEmpty(path)) path = DefaultFontPath;
        if (_faces.TryGetValue(path, out var face)) return face;
        face = FontFace.Load(Path.Combine(Resources.Root, path.Replace('/', Path.DirectorySeparatorChar)));
        _faces[path] = face;
        return face;
    }
}
