/*
 * Checks that thread statics and ThreadLocal values stay separate per thread while interlocked
 * updates to shared fields lose nothing. Run starts four workers, joins them, then prints their
 * results beside the main thread's own values. The last part tests a volatile flag between two
 * threads.
 */
using System.Text;

class Shared
{
    public int Counter;
    public long Total;
    public volatile bool Stop;
}

public static class Program
{
    /// <summary>
    /// Each new thread starts from 0, whatever the main thread has stored.
    /// </summary>
    [ThreadStatic] static int perThread;
    [ThreadStatic] static string threadName;
    static int sharedStatic;
    /// <summary>
    /// The factory runs once per thread on first access, so each worker starts from 100.
    /// </summary>
    static readonly ThreadLocal<int> local = new(() => 100);

    static int Work(int id, Shared shared)
    {
        threadName = "worker" + id;
        for (int i = 0; i < 1000; i++)
        {
            perThread++;
            Interlocked.Increment(ref shared.Counter);
            Interlocked.Add(ref shared.Total, i);
            Interlocked.Increment(ref sharedStatic);
        }
        local.Value += id;
        // Packs three checks into one number: 1000 * 10, plus 1 if the name is still this
        // thread's, plus 2 if the local is 100 + id. A correct worker returns 10003.
        return perThread * 10 + (threadName == "worker" + id ? 1 : 0) + (local.Value == 100 + id ? 2 : 0);
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var shared = new Shared();
        // Set before the workers start and printed after they finish, to show that their
        // increments did not reach this thread.
        perThread = 7;
        var results = new int[4];
        var threads = new Thread[4];
        for (int t = 0; t < threads.Length; t++)
        {
            int id = t;
            threads[t] = new Thread(() => results[id] = Work(id, shared));
        }
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();
        sb.AppendLine("thread statics: " + string.Join(",", results) + " main still " + perThread + " name " + (threadName ?? "unset"));
        // Expected 4000, 4 * 499500 = 1998000, and 4000. sharedStatic is never reset, so a second
        // Run on the same statics would print more.
        sb.AppendLine("interlocked: " + shared.Counter + " " + shared.Total + " " + sharedStatic);
        int value = 5;
        // Prints 5 9 9 9 9 3: the first exchange matches 5 and stores 9, the second finds 9 and
        // stores nothing, and each call returns the value from before it.
        sb.AppendLine("compare exchange: " + Interlocked.CompareExchange(ref value, 9, 5) + " " + value + " " + Interlocked.CompareExchange(ref value, 1, 5) + " " + value + " " + Interlocked.Exchange(ref value, 3) + " " + value);
        object slot = null;
        var made = new object();
        Interlocked.CompareExchange(ref slot, made, null);
        sb.AppendLine("reference exchange: " + ReferenceEquals(slot, made) + " main thread local " + local.Value);
        var done = new ManualResetEventSlim();
        int seen = 0;
        // seen is written before done is set, so the main thread reads 1 after its wait.
        var waiter = new Thread(() => { while (!shared.Stop) Thread.Yield(); seen = 1; done.Set(); });
        waiter.Start();
        shared.Stop = true;
        done.Wait();
        sb.AppendLine("volatile flag: " + seen);
        return sb.ToString();
    }
}
