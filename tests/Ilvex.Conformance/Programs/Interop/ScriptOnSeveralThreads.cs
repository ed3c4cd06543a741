/*
 * Runs script methods concurrently through Parallel.For, raw threads and tasks. The output is the
 * same on each run because workers write separate slots, add under a lock or return their own
 * result, and all are waited for before printing.
 */
using System.Text;

class Accumulator
{
    private long total;
    private readonly object gate = new();
    public void Add(long v) { lock (gate) total += v; }
    /// <summary>
    /// Reads without the lock; Run calls it only after every thread has joined.
    /// </summary>
    public long Total => total;
}

public static class Program
{
    static long Work(int seed)
    {
        long h = seed;
        // The remainder keeps h below 1000003, so the next product fits easily in a long.
        for (int i = 0; i < 2000; i++) h = (h * 31 + i) % 1000003;
        return h;
    }

    static int Depth(int n) => n == 0 ? 0 : 1 + Depth(n - 1);

    public static string Run()
    {
        var sb = new StringBuilder();
        var results = new long[16];
        Parallel.For(0, results.Length, i => results[i] = Work(i));
        sb.AppendLine("parallel: " + string.Join(",", results.Take(4)) + " sum " + results.Sum());

        var acc = new Accumulator();
        var threads = new Thread[4];
        for (int t = 0; t < threads.Length; t++)
        {
            // A for loop has one t for all closures, so each thread needs its own copy. Depth(20)
            // is 20, and the four threads add 500 * (0+1+2+3 + 4*20) = 43000.
            int id = t;
            threads[t] = new Thread(() => { for (int i = 0; i < 500; i++) acc.Add(id + Depth(20)); });
            threads[t].Start();
        }
        foreach (var th in threads) th.Join();
        sb.AppendLine("threads: " + acc.Total);
        var tasks = Enumerable.Range(0, 6).Select(i => Task.Run(() => Work(i * 7))).ToArray();
        Task.WaitAll(tasks);
        sb.AppendLine("tasks: " + string.Join(",", tasks.Select(t => t.Result)));
        return sb.ToString();
    }
}
