using System.Globalization;

namespace Orvane.Core;

/// <summary>
/// The speed of a running download over the last few seconds, and the time left at that speed. Fed with
/// the byte count at each progress report; keeps a fixed ring of samples, so reports allocate nothing.
/// </summary>
internal sealed class TransferRate(TimeProvider clock)
{
    /// <summary>Samples older than this no longer count: the speed follows the link as it is now.</summary>
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(5);
    /// <summary>Below this span of samples a speed would be noise.</summary>
    private static readonly TimeSpan Shortest = TimeSpan.FromMilliseconds(500);

    private readonly long[] _ticks = new long[16];
    private readonly long[] _bytes = new long[16];
    private int _first;
    private int _count;

    /// <summary>Records that <paramref name="bytesDone"/> bytes are done now.</summary>
    public void Add(long bytesDone)
    {
        long now = clock.GetTimestamp();
        long oldest = now - (long)(Window.TotalSeconds * clock.TimestampFrequency);
        // Keep one sample at or before the window's start, so the span covers the whole window.
        while (_count > 1 && _ticks[(_first + 1) % _ticks.Length] <= oldest)
        {
            _first = (_first + 1) % _ticks.Length;
            _count--;
        }
        if (_count == _ticks.Length)
        {
            _first = (_first + 1) % _ticks.Length;
            _count--;
        }
        int at = (_first + _count) % _ticks.Length;
        _ticks[at] = now;
        _bytes[at] = bytesDone;
        _count++;
    }

    /// <summary>Bytes per second over the samples, or none while they span too short a time.</summary>
    public double? BytesPerSecond
    {
        get
        {
            if (_count < 2) return null;
            int last = (_first + _count - 1) % _ticks.Length;
            double seconds = (double)(_ticks[last] - _ticks[_first]) / clock.TimestampFrequency;
            if (seconds < Shortest.TotalSeconds) return null;
            return Math.Max(0, _bytes[last] - _bytes[_first]) / seconds;
        }
    }

    /// <summary>"，速度1.20MB/s，剩余1分05秒" for the screen's progress line; empty while the speed is unknown.</summary>
    public string Describe(long bytesDone, long bytesTotal)
    {
        if (BytesPerSecond is not { } rate) return "";
        var speed = "，速度" + Tools.GetDisplaySize((float)rate) + "/s";
        if (rate <= 0) return speed;
        var left = Math.Max(0, bytesTotal - bytesDone) / rate;
        return speed + "，剩余" + Duration(left);
    }

    internal static string Duration(double seconds)
    {
        var whole = (long)Math.Ceiling(seconds);
        if (whole < 60) return whole.ToString(CultureInfo.InvariantCulture) + "秒";
        if (whole < 3600) return string.Format(CultureInfo.InvariantCulture, "{0}分{1:00}秒", whole / 60, whole % 60);
        if (whole < 100 * 3600) return string.Format(CultureInfo.InvariantCulture, "{0}小时{1:00}分", whole / 3600, whole % 3600 / 60);
        return "超过99小时";
    }
}
