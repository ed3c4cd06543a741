// Lazy values, ConcurrentDictionary with script keys and values, Parallel loops, Interlocked and locks over script
// objects, and SemaphoreSlim-throttled async work: results are summed or sorted so the output is deterministic.
using System.Collections.Concurrent;

public sealed record Key(string Region, int Id);

public sealed class Stats
{
    private int _hits;
    private long _total;
    private readonly object _gate = new();
    private readonly List<int> _seen = new();
    public int Hits => _hits;
    /// <summary>
    /// Interlocked.Read keeps a 64-bit read whole on 32-bit platforms too, where a plain read could
    /// mix two halves.
    /// </summary>
    public long Total => Interlocked.Read(ref _total);
    /// <summary>
    /// Safe to call from several threads, but the three updates are separate steps, so a reader
    /// running alongside may see a hit whose value is not yet in _seen.
    /// </summary>
    public void Hit(int value)
    {
        Interlocked.Increment(ref _hits);
        Interlocked.Add(ref _total, value);
        lock (_gate) _seen.Add(value);
    }
    /// <summary>
    /// ToArray runs the sort inside the lock; returning the lazy query would read _seen after the
    /// lock was released.
    /// </summary>
    public IEnumerable<int> Seen { get { lock (_gate) return _seen.Order().ToArray(); } }
}

public sealed class CaseInsensitiveKeys : IEqualityComparer<Key>
{
    public bool Equals(Key? x, Key? y) => x is not null && y is not null && x.Id == y.Id && string.Equals(x.Region, y.Region, StringComparison.OrdinalIgnoreCase);
    /// <summary>
    /// Upper-casing Region gives keys that differ just in case the same hash, as Equals requires.
    /// </summary>
    public int GetHashCode(Key k) => HashCode.Combine(k.Id, k.Region.ToUpperInvariant());
}

public static class Program
{
    public static string Run()
    {
        var lines = new List<string>();
        var builds = 0;
        // This mode lets one thread run the factory while the others wait, so builds is 1 however
        // the loop is scheduled.
        var lazy = new Lazy<Stats>(() => { Interlocked.Increment(ref builds); return new Stats(); }, LazyThreadSafetyMode.ExecutionAndPublication);
        Parallel.For(0, 100, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => lazy.Value.Hit(i));
        lines.Add($"{lazy.IsValueCreated} builds {builds} hits {lazy.Value.Hits} total {lazy.Value.Total} seen {lazy.Value.Seen.Count()} first {lazy.Value.Seen.First()}");

        var cache = new ConcurrentDictionary<Key, Stats>(new CaseInsensitiveKeys());
        var created = 0;
        Parallel.ForEach(Enumerable.Range(0, 200), new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var key = new Key(i % 2 == 0 ? "north" : "NORTH", i % 5);
            // GetOrAdd may run the factory on several threads for one key and keep a single
            // result, so created can exceed 5. Hit goes to the stored instance, so no hit is lost.
            cache.GetOrAdd(key, _ => { Interlocked.Increment(ref created); return new Stats(); }).Hit(i);
        });
        lines.Add($"keys {cache.Count} hits {cache.Values.Sum(s => s.Hits)} total {cache.Values.Sum(s => s.Total)} ids {string.Join(",", cache.Keys.Select(k => k.Id).Order())} created>=keys {created >= cache.Count}");
        var counts = new ConcurrentDictionary<string, int>();
        // The update delegate can be called again when another thread changed the value first, so
        // it must have no side effects.
        Parallel.ForEach("the quick brown fox jumps over the lazy dog the end".Split(' '), w => counts.AddOrUpdate(w, 1, (_, c) => c + 1));
        lines.Add(string.Join(",", counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).Take(3).Select(kv => $"{kv.Key}={kv.Value}")));
        lines.Add($"{counts.TryRemove("the", out var removed)} {removed} {counts.TryUpdate("fox", 5, 1)} {counts["fox"]} {counts.TryAdd("fox", 0)} {counts.GetValueOrDefault("cat", -1)}");

        var throttle = new SemaphoreSlim(2);
        var running = 0;
        var peak = 0;
        async Task<int> Work(int n)
        {
            // Waits before the try, so the finally releases a slot only when one was taken.
            await throttle.WaitAsync();
            try
            {
                var now = Interlocked.Increment(ref running);
                int seen;
                // Raises peak to now unless it is already that high; a failed exchange means
                // another task changed peak, so it is read again.
                while ((seen = Volatile.Read(ref peak)) < now && Interlocked.CompareExchange(ref peak, now, seen) != seen) { }
                await Task.Delay(2);
                return n * 2;
            }
            finally
            {
                // Must come before Release: otherwise the next task could count itself in while
                // this one is still counted, and running could pass 2.
                Interlocked.Decrement(ref running);
                throttle.Release();
            }
        }
        var results = Task.WhenAll(Enumerable.Range(1, 8).Select(Work)).GetAwaiter().GetResult();
        lines.Add($"sum {results.Sum()} peak<=2 {peak <= 2} running {running}");
        var queue = new ConcurrentQueue<Key>();
        Parallel.For(0, 50, i => queue.Enqueue(new Key("q", i)));
        var bag = new ConcurrentBag<int>(queue.Select(k => k.Id % 7));
        // The enqueue order varies between runs, so the head is checked by Region alone; the sum
        // 1225 and the 7 remainders do not depend on order.
        lines.Add($"{queue.Count} {queue.Sum(k => k.Id)} {bag.Distinct().Count()} {queue.TryDequeue(out var head) && head.Region == "q"}");
        var lazyFail = new Lazy<int>(() => throw new InvalidOperationException("no value"));
        // A factory that throws leaves IsValueCreated false.
        try { _ = lazyFail.Value; } catch (InvalidOperationException e) { lines.Add(e.Message + " " + lazyFail.IsValueCreated); }
        return string.Join("\n", lines);
    }
}
