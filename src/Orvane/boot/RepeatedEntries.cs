using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// Keeps a log readable when the same entry comes again and again (a failing item in a per-frame pass
/// fails every frame): the first occurrence passes, later ones are counted, and once per
/// <see cref="Interval"/> a summary line tells how many were held back. An entry that has not come for
/// <see cref="ForgetAfter"/> passes in full again. Not thread-safe: the caller serialises.
/// </summary>
internal sealed class RepeatedEntries
{
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(10);
    /// <summary>How many different entries are remembered; the one seen longest ago makes room.</summary>
    public const int Capacity = 64;

    private sealed class Seen
    {
        public required LogLevel Level;
        public required string Headline;
        public long LastMs;
        public long WindowStartMs;
        public int Held;
    }

    private readonly Dictionary<string, Seen> _seen = new(StringComparer.Ordinal);
    private readonly Func<long> _nowMs;
    private long _nextDueMs = long.MaxValue;

    public RepeatedEntries(Func<long>? nowMs = null, TimeSpan? interval = null)
    {
        _nowMs = nowMs ?? (() => Environment.TickCount64);
        Interval = interval ?? DefaultInterval;
    }

    public TimeSpan Interval { get; }
    public TimeSpan ForgetAfter => Interval * 6;

    /// <summary>
    /// Whether the entry with this <paramref name="key"/> is written. Summaries that fell due (of any entry)
    /// are added to <paramref name="summaries"/> first, as (level, text).
    /// </summary>
    public bool Admit(LogLevel level, string key, string headline, List<(LogLevel, string)> summaries)
    {
        key = (char)('0' + (int)level) + key;
        long now = _nowMs();
        if (now >= _nextDueMs) CollectDue(now, summaries, all: false);
        if (_seen.TryGetValue(key, out var seen) && now - seen.LastMs < (long)ForgetAfter.TotalMilliseconds)
        {
            seen.LastMs = now;
            if (seen.Held++ == 0)
            {
                seen.WindowStartMs = now;
                _nextDueMs = Math.Min(_nextDueMs, now + (long)Interval.TotalMilliseconds);
            }
            return false;
        }
        if (seen is not null)
        {
            Summarise(seen, summaries);
            seen.LastMs = now;
            return true;
        }
        if (_seen.Count >= Capacity) Evict(now, summaries);
        _seen[key] = new Seen { Level = level, Headline = headline, LastMs = now };
        return true;
    }

    /// <summary>Adds the summaries of every entry with held-back repeats (at the end of a run).</summary>
    public void Flush(List<(LogLevel, string)> summaries) => CollectDue(_nowMs(), summaries, all: true);

    private void CollectDue(long now, List<(LogLevel, string)> summaries, bool all)
    {
        long interval = (long)Interval.TotalMilliseconds;
        _nextDueMs = long.MaxValue;
        foreach (var seen in _seen.Values)
        {
            if (seen.Held == 0) continue;
            if (all || now - seen.WindowStartMs >= interval) Summarise(seen, summaries);
            else _nextDueMs = Math.Min(_nextDueMs, seen.WindowStartMs + interval);
        }
    }

    private static void Summarise(Seen seen, List<(LogLevel, string)> summaries)
    {
        if (seen.Held == 0) return;
        double seconds = Math.Max(0, seen.LastMs - seen.WindowStartMs) / 1000.0;
        summaries.Add((seen.Level, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"… repeated {seen.Held} more time{(seen.Held == 1 ? "" : "s")} over {seconds:0.#} s: {seen.Headline}")));
        seen.Held = 0;
    }

    private void Evict(long now, List<(LogLevel, string)> summaries)
    {
        string? oldestKey = null;
        Seen? oldest = null;
        foreach (var (key, seen) in _seen)
            if (oldest is null || seen.LastMs < oldest.LastMs) { oldest = seen; oldestKey = key; }
        Summarise(oldest!, summaries);
        _seen.Remove(oldestKey!);
    }
}
