using System.Globalization;
using Ilvex;
using Ilvex.Runtime;

namespace Orvane.Core;

/// <summary>
/// The time limit of each script call that the lifecycle manager makes from the main loop, from the setting
/// "ScriptCallTimeLimitSeconds". A call past it is stopped by the interpreter, and the manager removes its item.
/// </summary>
internal static class ScriptCallLimit
{
    public const string SettingName = "ScriptCallTimeLimitSeconds";

    private static TimeSpan? _limit;

    /// <summary>The limit; <see cref="Timeout.InfiniteTimeSpan"/> when the setting is 0 or absent (off).</summary>
    public static TimeSpan Limit
    {
        get => _limit ??= Read(OrvaneSettings.Get(SettingName));
        internal set => _limit = value;
    }

    /// <summary>Reads the setting's text: a number of seconds, 0 or nothing for no limit.</summary>
    internal static TimeSpan Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Timeout.InfiniteTimeSpan;
        if (!double.TryParse(text, NumberText.Fractional, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || seconds > int.MaxValue / 1000.0 || double.IsNaN(seconds))
            throw new InvalidDataException($"The setting {SettingName} is \"{text}\"; it must be a number of seconds from 0 (no limit) to {int.MaxValue / 1000}.");
        return seconds == 0 ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(Math.Max(seconds, 0.001));
    }

    /// <summary>Puts the limit on script calls of the live domain made on this thread until the result is disposed.</summary>
    public static CallTimeLimitScope Enter(TimeSpan limit)
    {
        if (InitOrvane.Appdomain is not { } domain) return default;
        try
        {
            return domain.LimitCallTime(limit);
        }
        catch (ObjectDisposedException)
        {
            // a domain dropped while still published runs no script calls to limit
            return default;
        }
    }

    /// <summary>Whether a failure is the stop of a script call that ran past its limit.</summary>
    public static bool Stopped(Exception e) => ScriptTimeoutException.IsIn(e);
}
