/*
 * Runs common async patterns one after another and gathers what each one shows as a line of text.
 * Run blocks on Main, which first pushes four FakeClient downloads through one RateLimiter, then
 * goes through faults, cancellation, async streams, WhenAny, a completion source and a lazy task.
 * The client and the limiter keep counters that several pool threads update, so those updates are
 * interlocked or locked. Steps share the one client, so its call count depends on where in Main it
 * is read.
 */
using System.Runtime.CompilerServices;
using System.Text;

record Download(string Url, int Bytes);

class FakeClient
{
    int _calls;
    public int Calls => _calls;
    public async Task<Download> GetAsync(string url, CancellationToken token = default)
    {
        // calls start on several pool threads at once (the limiter lets two through)
        Interlocked.Increment(ref _calls);
        // Yielding hands the caller an unfinished task. The call is already counted by then, so
        // cancelled and failing calls count too.
        await Task.Yield();
        token.ThrowIfCancellationRequested();
        if (url.Contains("bad")) throw new HttpRequestExceptionLike(url);
        return new Download(url, url.Length * 10);
    }
}

class HttpRequestExceptionLike : Exception { public HttpRequestExceptionLike(string url) : base("failed " + url) { } }

class RateLimiter
{
    readonly SemaphoreSlim _gate;
    int _active, _peak;
    public int Peak => _peak;
    public RateLimiter(int concurrency) { _gate = new SemaphoreSlim(concurrency); }
    public async Task<T> Run<T>(Func<Task<T>> work)
    {
        // Waits outside the try, so a wait that fails does not release a slot it never took.
        await _gate.WaitAsync();
        try
        {
            var now = Interlocked.Increment(ref _active);
            // Taking the maximum is a read followed by a write, so it needs the lock even though
            // _active is interlocked.
            lock (this) _peak = Math.Max(_peak, now);
            // Awaiting here, not returning the task itself, keeps the slot held until the work has
            // finished.
            return await work();
        }
        finally
        {
            // Lowered before the release; otherwise a newly admitted caller could count itself on
            // top of this one and push the peak past the limit.
            Interlocked.Decrement(ref _active);
            _gate.Release();
        }
    }
}

static class Pipeline
{
    /// <summary>
    /// The attribute lets a token given through WithCancellation reach this parameter. A count of
    /// zero or less yields nothing.
    /// </summary>
    public static async IAsyncEnumerable<int> Numbers(int count, [EnumeratorCancellation] CancellationToken token = default)
    {
        for (var i = 1; i <= count; i++)
        {
            await Task.Delay(1, token);
            yield return i;
        }
    }

    public static async Task<List<T>> ToListAsync<T>(IAsyncEnumerable<T> source)
    {
        var list = new List<T>();
        await foreach (var x in source) list.Add(x);
        return list;
    }

    public static async ValueTask<int> SumAsync(IAsyncEnumerable<int> source)
    {
        var sum = 0;
        await foreach (var x in source.ConfigureAwait(false)) sum += x;
        return sum;
    }
}

public static class Program
{
    static async Task<string> Main()
    {
        var sb = new StringBuilder();
        var client = new FakeClient();
        var limiter = new RateLimiter(2);
        var urls = new[] { "a.com", "bb.org", "ccc.net", "dddd.io" };
        // WhenAll enumerates the lazy Select, which starts all four, and returns results in input
        // order whatever order they finish in: 50,60,70,70.
        var results = await Task.WhenAll(urls.Select(u => limiter.Run(() => client.GetAsync(u))));
        sb.AppendLine($"when all: {string.Join(",", results.Select(r => r.Bytes))} calls {client.Calls} peak<=2 {limiter.Peak <= 2}");
        try { await client.GetAsync("bad.url"); }
        catch (HttpRequestExceptionLike e) { sb.AppendLine("caught: " + e.Message); }
        var tasks = new[] { client.GetAsync("x"), client.GetAsync("bad.one"), client.GetAsync("yy") };
        // WhenAll waits for all three even though one fails, so reading tasks[2].Result below
        // cannot block. The await rethrows the client's own exception, not an AggregateException;
        // one task is faulted and "yy" gives 20.
        try { await Task.WhenAll(tasks); }
        catch (Exception e) { sb.AppendLine($"when all fault: {e.GetType().Name} {tasks.Count(t => t.IsFaulted)} {tasks[2].Result.Bytes}"); }
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        try { await client.GetAsync("z", cts.Token); }
        catch (OperationCanceledException e) { sb.AppendLine("cancelled: " + e.CancellationToken.IsCancellationRequested); }
        var list = await Pipeline.ToListAsync(Pipeline.Numbers(5));
        sb.AppendLine($"async stream: {string.Join(",", list)} sum {await Pipeline.SumAsync(Pipeline.Numbers(4))}");
        // Awaiting WhenAny yields the winning task, not its value, so first is awaited again
        // below. The FromResult task is already complete and wins.
        var first = await Task.WhenAny(Task.Delay(2000).ContinueWith(_ => "slow"), Task.FromResult("fast"));
        sb.AppendLine("when any: " + await first);
        var tcs = new TaskCompletionSource<Download>();
        _ = Task.Run(() => tcs.SetResult(new Download("t", 1)));
        sb.AppendLine("completion source: " + (await tcs.Task).Url);
        // The factory runs once and both reads of Value get the same task, which may be awaited
        // repeatedly.
        var lazy = new Lazy<Task<int>>(async () => { await Task.Yield(); return 42; });
        sb.AppendLine($"lazy: {await lazy.Value} {await lazy.Value}");
        return sb.ToString();
    }

    /// <summary>
    /// GetResult rethrows the original exception, where Result would wrap it in an
    /// AggregateException.
    /// </summary>
    public static string Run() => Main().GetAwaiter().GetResult();
}
