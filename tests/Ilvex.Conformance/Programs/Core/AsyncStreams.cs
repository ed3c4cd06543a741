// Async iterators consumed with await foreach, cancellation through tokens and WithCancellation, ConfigureAwait,
// exception filters and finally blocks across awaits, await using, Task.WhenAll/WhenAny and ValueTask.
using System.Runtime.CompilerServices;

public sealed class Resource(string name, List<string> log) : IAsyncDisposable, IDisposable
{
    /// <summary>
    /// The yield makes disposal really asynchronous, so the log entry appears only if the caller
    /// awaits it.
    /// </summary>
    public async ValueTask DisposeAsync() { await Task.Yield(); log.Add("async-disposed " + name); }
    public void Dispose() => log.Add("disposed " + name);
}

public sealed class RetryException(int attempt) : Exception($"attempt {attempt} failed") { public int Attempt { get; } = attempt; }

public static class Streams
{
    /// <summary>
    /// The attribute routes a token given to WithCancellation into this parameter.
    /// </summary>
    public static async IAsyncEnumerable<int> Numbers(int count, List<string> log, [EnumeratorCancellation] CancellationToken token = default)
    {
        try
        {
            for (var i = 0; i < count; i++)
            {
                token.ThrowIfCancellationRequested();
                // The delay ignores the token, so cancellation shows up only at the check above,
                // at the start of a pass.
                await Task.Delay(1, CancellationToken.None);
                yield return i;
            }
        }
        finally { log.Add("numbers done"); }
    }

    public static async IAsyncEnumerable<string> Pairs<T>(IAsyncEnumerable<T> source)
    {
        T? previous = default;
        // A flag is needed because default(T) can be a real element, such as 0. The numbers 0 to 3
        // give "0-1", "1-2" and "2-3".
        var first = true;
        await foreach (var x in source.ConfigureAwait(false))
        {
            if (!first) yield return $"{previous}-{x}";
            previous = x;
            first = false;
        }
    }

    public static async Task<int> Flaky(int failures, List<string> log)
    {
        // The loop has no end condition; it is left by the return or by an exception that the
        // filter lets through.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await Task.Yield();
                // With 2 failures, attempts 1 and 2 are retried and attempt 3 returns 3. With 5,
                // attempt 3 fails the filter and its exception escapes.
                if (attempt <= failures) throw new RetryException(attempt);
                return attempt;
            }
            catch (RetryException e) when (e.Attempt < 3)
            {
                log.Add("retry after " + e.Attempt);
            }
            finally
            {
                // Runs on a retry, on the return and when the exception escapes, so every attempt
                // is logged.
                log.Add("finally " + attempt);
            }
        }
    }

    public static async ValueTask<int> Sum(IAsyncEnumerable<int> xs)
    {
        var sum = 0;
        await foreach (var x in xs) sum += x;
        return sum;
    }
}

public static class Program
{
    static async Task<string> Main(List<string> log)
    {
        var parts = new List<string>();
        await foreach (var n in Streams.Numbers(4, log)) parts.Add(n.ToString());
        parts.Add(string.Join(",", await ToList(Streams.Pairs(Streams.Numbers(4, log)))));
        using var cts = new CancellationTokenSource();
        try
        {
            // Cancelling at 2 takes effect when the next element is requested. The iterator then
            // throws with this same token, and its finally block logs "numbers done".
            await foreach (var n in Streams.Numbers(100, log).WithCancellation(cts.Token))
                if (n == 2) cts.Cancel();
        }
        catch (OperationCanceledException e) { parts.Add("cancelled " + (e.CancellationToken == cts.Token)); }
        // Disposal runs in reverse order: c synchronously, then b at the end of the block, then a.
        await using (var r = new Resource("a", log))
        {
            await using var inner = new Resource("b", log);
            using var sync = new Resource("c", log);
            log.Add("using body");
        }
        parts.Add("flaky " + await Streams.Flaky(2, log));
        try { await Streams.Flaky(5, log); } catch (RetryException e) { parts.Add("gave up " + e.Attempt); }
        // WhenAll returns results in task order, not completion order, so this gives 1,4,9,16.
        var tasks = Enumerable.Range(1, 4).Select(async i => { await Task.Delay(i); return i * i; }).ToArray();
        parts.Add("all " + string.Join(",", await Task.WhenAll(tasks)));
        // The FromResult task is already complete, so it wins. WhenAny returns the winning task
        // itself, which is why it is awaited again below.
        var winner = await Task.WhenAny(Task.Delay(200).ContinueWith(_ => "slow"), Task.FromResult("fast"));
        parts.Add("any " + await winner);
        parts.Add("sum " + await Streams.Sum(Streams.Numbers(5, log)));
        var failing = Task.WhenAll(Task.FromException(new InvalidOperationException("one")), Task.FromException(new ArgumentException("two")));
        // Awaiting rethrows only the first exception; the task's Exception property holds both.
        try { await failing; } catch (InvalidOperationException e) { parts.Add($"first {e.Message} of {failing.Exception!.InnerExceptions.Count}"); }
        var tcs = new TaskCompletionSource<string>();
        _ = Task.Run(async () => { await Task.Delay(5); tcs.SetResult("completed"); });
        // The timeout turns a completion that never comes into a TimeoutException instead of a
        // hang.
        parts.Add(await tcs.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        return string.Join(" ", parts);
    }

    static async Task<List<T>> ToList<T>(IAsyncEnumerable<T> xs)
    {
        var list = new List<T>();
        await foreach (var x in xs) list.Add(x);
        return list;
    }

    public static string Run()
    {
        var log = new List<string>();
        // Blocks until all the async work ends, so the log is complete when it is read. GetResult
        // rethrows the original exception without an AggregateException around it.
        var text = Main(log).GetAwaiter().GetResult();
        return text + "\n" + string.Join("\n", log);
    }
}
