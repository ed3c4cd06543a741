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
        try
        {
            face = FontFace.Load(Resources.FullPath(path));
        }
        catch (ArgumentException e)
        {
            // a path that leaves the data folder (rooted, or with "..") is refused like a missing file
            EngineLog.Error($"Font \"{path}\" was not loaded: {e.Message} Text in this font is drawn as boxes.");
            face = FontFace.Placeholder(path);
        }
        _faces[path] = face;
        return face;
    }
}
