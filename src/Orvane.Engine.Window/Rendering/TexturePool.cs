using Raylib_cs;

namespace Orvane.Engine.Window.Rendering;

using EngineTexture = Orvane.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

/// <summary>
/// GPU copies of the engine's textures, uploaded on first use and again when their pixels change, and
/// textures loaded by built-in data path. A path whose file is missing or cannot be decoded logs one
/// error naming the file and draws as a magenta and black checkerboard, so the fault is visible and the
/// game goes on.
/// </summary>
public sealed class TexturePool : IDisposable
{
    private sealed class Entry
    {
        public GpuTexture Gpu;
        public int Revision;
    }

    private readonly Dictionary<EngineTexture, Entry> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, EngineTexture?> _byPath = new(StringComparer.Ordinal);
    private GpuTexture _placeholder;
    private bool _hasPlaceholder;

    /// <summary>The checkerboard drawn for a texture that could not be loaded.</summary>
    public GpuTexture Placeholder
    {
        get
        {
            if (!_hasPlaceholder)
            {
                var image = Raylib.GenImageChecked(32, 32, 8, 8, new Raylib_cs.Color(255, 0, 255, 255), new Raylib_cs.Color(0, 0, 0, 255));
                _placeholder = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                _hasPlaceholder = true;
            }
            return _placeholder;
        }
    }

    /// <summary>The GPU texture for an engine texture, uploading it when it is new or changed.</summary>
    public unsafe GpuTexture Get(EngineTexture texture)
    {
        if (!_uploaded.TryGetValue(texture, out var entry))
        {
            fixed (byte* px = texture.pixels)
            {
                var image = new Image { Data = px, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry = new Entry { Gpu = Raylib.LoadTextureFromImage(image), Revision = texture.revision };
            }
            Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
            _uploaded.Add(texture, entry);
        }
        else if (entry.Revision != texture.revision)
        {
            fixed (byte* px = texture.pixels) Raylib.UpdateTexture(entry.Gpu, px);
            entry.Revision = texture.revision;
        }
        return entry.Gpu;
    }

    /// <summary>The engine texture at a built-in data path, or null (logged once) when the file is missing or damaged.</summary>
    public EngineTexture? Load(string path)
    {
        if (_byPath.TryGetValue(path, out var known)) return known;
        EngineTexture? texture = null;
        string full;
        string? file;
        try
        {
            full = Resources.FullPath(path);
            file = Resources.FileOf(path, typeof(EngineTexture));
        }
        catch (ArgumentException e)
        {
            // a path that leaves the data folder (rooted, or with "..") is refused like a missing file
            EngineLog.Error($"Texture \"{path}\" was not loaded: {e.Message} A checkerboard is drawn in its place.");
            _byPath[path] = null;
            return null;
        }
        if (file is null)
            EngineLog.Error($"Texture file \"{full}\" was not found (a png, jpg, bmp or tga image); a checkerboard is drawn in its place.");
        else
        {
            try { texture = Resources.Load<EngineTexture>(path); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Texture file \"{file}\" could not be read ({e.Message}); a checkerboard is drawn in its place.");
            }
        }
        _byPath[path] = texture;
        return texture;
    }

    /// <summary>Forgets textures whose engine objects were destroyed.</summary>
    public void Prune(List<EngineTexture> scratch)
    {
        scratch.Clear();
        foreach (var (tex, entry) in _uploaded)
            if (tex.IsDestroyed) scratch.Add(tex);
        foreach (var tex in scratch)
        {
            Raylib.UnloadTexture(_uploaded[tex].Gpu);
            _uploaded.Remove(tex);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _uploaded.Values) Raylib.UnloadTexture(entry.Gpu);
        _uploaded.Clear();
        _byPath.Clear();
        if (_hasPlaceholder) Raylib.UnloadTexture(_placeholder);
        _hasPlaceholder = false;
    }
}
