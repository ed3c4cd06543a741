/*
 * Exercises async iterators, value tasks, cancellation, a bounded channel and a semaphore. Items
 * are pulled on demand: ToListAsync asks Select, which asks Where, which asks Jobs, so each job is
 * handled before the next is made. The static Sources.Log gains a line whenever a started Jobs
 * iterator ends. Run blocks on Main2, which goes through its sections in order.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Threading.Channels;

public sealed record Job(int Id, string Kind, int Cost);

public static class Sources
{
    /// <summary>
    /// The attribute makes a token given to WithCancellation arrive in this parameter.
    /// </summary>
    public static async IAsyncEnumerable<Job> Jobs(int count, [EnumeratorCancellation] CancellationToken token = default)
    {
        try
        {
            for (var i = 0; i < count; i++)
            {
                token.ThrowIfCancellationRequested();
                await Task.Yield();
                // Costs run from 1 to 5; job 2 is a ship job with 14 % 5 + 1 = 5.
                yield return new Job(i, (i % 3) switch { 0 => "build", 1 => "test", _ => "ship" }, i * 7 % 5 + 1);
            }
        }
        finally
        {
            // Runs on normal completion, on cancellation and when a consumer fails, since await
            // foreach disposes the iterator. The number is the count asked for, not the count
            // produced.
            Log.Add($"jobs closed after {count}");
        }
    }

    public static async IAsyncEnumerable<TOut> Select<TIn, TOut>(this IAsyncEnumerable<TIn> source, Func<TIn, ValueTask<TOut>> map)
    {
        await foreach (var item in source.ConfigureAwait(false)) yield return await map(item);
    }

    public static async IAsyncEnumerable<T> Where<T>(this IAsyncEnumerable<T> source, Func<T, bool> keep)
    {
        await foreach (var item in source) if (keep(item)) yield return item;
    }

    public static async ValueTask<List<T>> ToListAsync<T>(this IAsyncEnumerable<T> source, CancellationToken token = default)
    {
        var list = new List<T>();
        // The token reaches only the outermost iterator, and Select and Where declare no parameter
        // to receive it.
        await foreach (var item in source.WithCancellation(token)) list.Add(item);
        return list;
    }

    public static readonly List<string> Log = [];
}

public sealed class Worker(string name)
{
    private int _done;
    public async ValueTask<string> Handle(Job job)
    {
        await Task.Delay(0).ConfigureAwait(false);
        // Thrown before _done changes, so a refused job adds no cost. The exception surfaces in
        // Select's await and ends the enumeration.
        if (job.Kind == "ship" && job.Cost > 4) throw new InvalidOperationException($"{name} cannot ship job {job.Id}");
        _done += job.Cost;
        return $"{name}:{job.Id}/{job.Kind}";
    }
    public int Done => _done;
}

public static class Program
{
    static async Task<string> Main2()
    {
        var sb = new StringBuilder();
        var worker = new Worker("w1");
        var results = await Sources.Jobs(9).Where(j => j.Kind != "test").Select(j => worker.Handle(j)).ToListAsync();
        sb.AppendLine(string.Join(" ", results) + $" done={worker.Done}");

        try
        {
            var failing = new Worker("w2");
            await Sources.Jobs(20).Select(failing.Handle).ToListAsync();
        }
        catch (InvalidOperationException e) { sb.AppendLine(e.Message); }

        using var cts = new CancellationTokenSource();
        var seen = 0;
        try
        {
            await foreach (var job in Sources.Jobs(100).WithCancellation(cts.Token))
            {
                // Takes effect when the loop asks for the next job, because Jobs checks the token
                // before making one.
                if (++seen == 4) cts.Cancel();
            }
        }
        catch (OperationCanceledException e) { sb.AppendLine($"cancelled after {seen} {e.CancellationToken == cts.Token}"); }

        var channel = Channel.CreateBounded<Job>(new BoundedChannelOptions(2) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        // The producer needs its own task: with room for two jobs, writing all seven before
        // reading would wait forever.
        var producer = Task.Run(async () =>
        {
            await foreach (var job in Sources.Jobs(7)) await channel.Writer.WriteAsync(job);
            // Ends ReadAllAsync once the remaining jobs are read; otherwise the reading loop would
            // keep waiting.
            channel.Writer.Complete();
        });
        var total = 0;
        var kinds = new SortedDictionary<string, int>();
        await foreach (var job in channel.Reader.ReadAllAsync())
        {
            total += job.Cost;
            kinds[job.Kind] = kinds.GetValueOrDefault(job.Kind) + 1;
        }
        await producer;
        sb.AppendLine($"channel total={total} {string.Join(",", kinds.Select(k => $"{k.Key}={k.Value}"))}");

        var gate = new SemaphoreSlim(1);
        var order = new List<int>();
        // Holding the gate across the Yield keeps id and -id next to each other, and finally frees
        // it even on failure.
        async Task Critical(int id)
        {
            await gate.WaitAsync();
            try { order.Add(id); await Task.Yield(); order.Add(-id); }
            finally { gate.Release(); }
        }
        for (var i = 1; i <= 3; i++) await Critical(i);
        sb.AppendLine(string.Join(",", order));
        var vt = await Compute(5);
        // An async method stores its exception in the task, so the continuation finds it as the
        // InnerException of an AggregateException.
        sb.AppendLine($"{vt} {await Compute(-1).AsTask().ContinueWith(t => t.Exception?.InnerException?.Message ?? "ok")}");
        sb.AppendLine(string.Join(" | ", Sources.Log));
        return sb.ToString();
    }

    /// <summary>
    /// Sums n down to 0, each level awaiting the one below: 5 gives 15.
    /// </summary>
    static async ValueTask<int> Compute(int n)
    {
        if (n < 0) throw new ArgumentOutOfRangeException(nameof(n), "negative");
        if (n == 0) return 0;
        await Task.Yield();
        return n + await Compute(n - 1);
    }

    /// <summary>
    /// GetResult rethrows the original exception, not an AggregateException.
    /// </summary>
    public static string Run() => Main2().GetAwaiter().GetResult();
}
