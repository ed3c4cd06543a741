using System.Buffers.Binary;

namespace Orvane.AdNet;

/// <summary>
/// The SDK's own minimal video format: a header ("OAVD", version 1, width, height, frames per second, frame
/// count) followed by one RGB colour per frame. Enough to play, time and draw an ad without a codec.
/// A file whose frame data stops early plays up to its last whole frame and then fails.
/// </summary>
public sealed class PlaceholderVideo
{
    public const int HeaderSize = 12;
    private static ReadOnlySpan<byte> Magic => "OAVD"u8;

    private readonly byte[] _data;

    public int Width { get; }
    public int Height { get; }
    public int FramesPerSecond { get; }
    /// <summary>Frames the header declares.</summary>
    public int FrameCount { get; }
    /// <summary>Frames actually present in the data.</summary>
    public int AvailableFrames { get; }

    public TimeSpan Duration => TimeSpan.FromSeconds((double)FrameCount / FramesPerSecond);
    /// <summary>How long the video plays before its data runs out; equals <see cref="Duration"/> for a whole file.</summary>
    public TimeSpan PlayableDuration => TimeSpan.FromSeconds((double)AvailableFrames / FramesPerSecond);
    public bool IsTruncated => AvailableFrames < FrameCount;

    private PlaceholderVideo(byte[] data, int width, int height, int fps, int frames)
    {
        _data = data;
        Width = width;
        Height = height;
        FramesPerSecond = fps;
        FrameCount = frames;
        AvailableFrames = Math.Min(frames, (data.Length - HeaderSize) / 3);
    }

    /// <summary>Reads a video; a malformed header is an <see cref="InvalidDataException"/>.</summary>
    public static PlaceholderVideo Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < HeaderSize || !data.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException("not a placeholder video (no OAVD header)");
        if (data[4] != 1) throw new InvalidDataException($"placeholder video version {data[4]} is not supported");
        int width = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(5));
        int height = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(7));
        int fps = data[9];
        int frames = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(10));
        if (width == 0 || height == 0 || fps == 0 || frames == 0)
            throw new InvalidDataException("placeholder video with an empty size, frame rate or frame count");
        return new PlaceholderVideo(data, width, height, fps, frames);
    }

    /// <summary>Makes a video of <paramref name="duration"/> whose colour sweeps through the hues.</summary>
    public static byte[] Create(int width, int height, TimeSpan duration, int framesPerSecond = 10)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        int frames = Math.Clamp((int)Math.Ceiling(duration.TotalSeconds * framesPerSecond), 1, ushort.MaxValue);
        var data = new byte[HeaderSize + frames * 3];
        Magic.CopyTo(data);
        data[4] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(5), (ushort)Math.Min(width, ushort.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(7), (ushort)Math.Min(height, ushort.MaxValue));
        data[9] = (byte)Math.Min(framesPerSecond, 255);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(10), (ushort)frames);
        for (int i = 0; i < frames; i++)
        {
            var (r, g, b) = Hue((double)i / frames);
            data[HeaderSize + i * 3] = r;
            data[HeaderSize + i * 3 + 1] = g;
            data[HeaderSize + i * 3 + 2] = b;
        }
        return data;
    }

    /// <summary>The colour of frame <paramref name="index"/> (clamped to the frames present).</summary>
    public (byte R, byte G, byte B) FrameColor(int index)
    {
        if (AvailableFrames == 0) return (0, 0, 0);
        int i = HeaderSize + Math.Clamp(index, 0, AvailableFrames - 1) * 3;
        return (_data[i], _data[i + 1], _data[i + 2]);
    }

    private static (byte, byte, byte) Hue(double t)
    {
        double h = t * 6;
        double x = 1 - Math.Abs(h % 2 - 1);
        var (r, g, b) = (int)h switch
        {
            0 => (1.0, x, 0.0),
            1 => (x, 1.0, 0.0),
            2 => (0.0, 1.0, x),
            3 => (0.0, x, 1.0),
            4 => (x, 0.0, 1.0),
            _ => (1.0, 0.0, x),
        };
        return ((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }
}
