using StbImageSharp;

namespace Orvane.Engine;

/// <summary>An image held as 8-bit RGBA pixels, rows from the top. The window uploads it to the GPU when drawn.</summary>
public sealed class Texture2D : EngineObject
{
    private byte[] _pixels;

    /// <summary>A transparent black texture of the given size.</summary>
    public Texture2D(int width, int height)
    {
        if (!FitsTexture(width, height))
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture must be between 1×1 and 2^28 pixels; {width}×{height} was asked for.");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    private static bool FitsTexture(int width, int height) => width > 0 && height > 0 && (long)width * height <= 1 << 28;

    public int width { get; }
    public int height { get; }

    /// <summary>The RGBA bytes, 4 per pixel, row by row from the top. Call <see cref="MarkChanged"/> after writing them.</summary>
    public byte[] pixels => _pixels;

    /// <summary>Grows each time the pixels change, so a renderer knows when to upload again.</summary>
    public int revision { get; private set; }

    public void MarkChanged() => revision++;

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        _pixels[i] = ToByte(c.r); _pixels[i + 1] = ToByte(c.g); _pixels[i + 2] = ToByte(c.b); _pixels[i + 3] = ToByte(c.a);
        revision++;
        static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {width}×{height} texture.");
        return (y * width + x) * 4;
    }

    /// <summary>Decodes a PNG (or JPEG, BMP, TGA) image. Throws <see cref="InvalidDataException"/> when the bytes are not an image.</summary>
    public static Texture2D Decode(byte[] encoded, string? nameForErrors = null)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ImageResult img;
        try
        {
            // the header's size is checked before any pixels are allocated, so a damaged header cannot ask for gigabytes
            using (var header = new MemoryStream(encoded, writable: false))
                if (ImageInfo.FromStream(header) is { } info && !FitsTexture(info.Width, info.Height))
                    throw new InvalidDataException($"its header gives a size of {info.Width}×{info.Height} pixels, outside 1×1 to 2^28 pixels");
            img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            if (!FitsTexture(img.Width, img.Height))
                throw new InvalidDataException($"it decodes to {img.Width}×{img.Height} pixels, outside 1×1 to 2^28 pixels");
        }
        catch (Exception e) { throw new InvalidDataException($"{nameForErrors ?? "The image"} could not be decoded: {e.Message}", e); }
        var tex = new Texture2D(img.Width, img.Height);
        img.Data.AsSpan(0, tex._pixels.Length).CopyTo(tex._pixels);
        if (nameForErrors is not null) tex.name = Path.GetFileNameWithoutExtension(nameForErrors);
        return tex;
    }

    protected override EngineObject CloneAsset()
    {
        var copy = (Texture2D)base.CloneAsset();
        copy._pixels = (byte[])_pixels.Clone();
        return copy;
    }
}

/// <summary>A rectangle of a texture drawn as an image; the pivot is a fraction of the rectangle.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture) : this(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)) { }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.x + rect.width > texture.width || rect.y + rect.height > texture.height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"The sprite rectangle must lie inside the {texture.width}×{texture.height} texture.");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    public Texture2D texture { get; }

    /// <summary>The rectangle in texture pixels (origin top left of the texture).</summary>
    public Rect rect { get; }

    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }
}

/// <summary>A file of built-in data read as bytes, with a text view (UTF-8).</summary>
public sealed class RawAsset : EngineObject
{
    private string? _text;

    public RawAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.bytes = bytes;
    }

    public byte[] bytes { get; }

    /// <summary>The bytes decoded as UTF-8 (a byte order mark is skipped).</summary>
    public string text => _text ??= new System.Text.UTF8Encoding(false).GetString(
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);

    public override string ToString() => $"{name} ({bytes.Length} bytes)";
}
