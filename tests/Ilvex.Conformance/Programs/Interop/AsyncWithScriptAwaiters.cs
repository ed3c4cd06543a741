/*
 * Drives async code through awaiters defined here as well as through library and HostTasks tasks.
 * An await calls GetAwaiter, checks IsCompleted, and either goes straight to GetResult or hands
 * the rest of the method to OnCompleted. Delay takes the second path and Ready the first. Body
 * awaits each in turn, and Run blocks for the final text.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Ilvex.Conformance.HostLibrary;

// An awaitable written in script code that completes later, on another thread.
class Delay
{
    private readonly int value;
    public Delay(int value) { this.value = value; }
    public DelayAwaiter GetAwaiter() => new DelayAwaiter(value);
}

class DelayAwaiter : INotifyCompletion
{
    private readonly int value;
    public DelayAwaiter(int value) { this.value = value; }
    /// <summary>
    /// False forces the await to suspend, so the method resumes on a pool thread and GetResult then
    /// gives 21 * 2 = 42.
    /// </summary>
    public bool IsCompleted => false;
    public int GetResult() => value * 2;
    public void OnCompleted(Action continuation) => ThreadPool.QueueUserWorkItem(_ => continuation());
}

struct Ready
{
    public int Value;
    public ReadyAwaiter GetAwaiter() => new ReadyAwaiter { Value = Value };
}

struct ReadyAwaiter : INotifyCompletion
{
    public int Value;
    /// <summary>
    /// True skips OnCompleted, and the await yields 4 + 1 = 5 without suspending.
    /// </summary>
    public bool IsCompleted => true;
    public int GetResult() => Value + 1;
    public void OnCompleted(Action continuation) => continuation();
}

public static class Program
{
    static async IAsyncEnumerable<int> Numbers(int count)
    {
        for (int i = 0; i < count; i++)
        {
            await Task.Yield();
            yield return i * i;
        }
    }

    static async Task<string> Body()
    {
        var sb = new StringBuilder();
        sb.AppendLine("script awaiter: " + await new Delay(21));
        sb.AppendLine("script struct awaiter: " + await new Ready { Value = 4 });
        Func<int, Task<int>> asyncLambda = async x => { await Task.Delay(1); return x + 1; };
        sb.AppendLine("async lambda: " + await asyncLambda(41));
        sb.AppendLine("configure await: " + await HostTasks.Later(5).ConfigureAwait(false));
        int total = 0;
        // Adds the squares 0 + 1 + 4 + 9 = 14.
        await foreach (var n in Numbers(4)) total += n;
        sb.AppendLine("async stream: " + total);
        // Select is lazy, so the lambdas start only when WhenAll enumerates the sequence; the
        // results add up to 60.
        var tasks = Enumerable.Range(1, 3).Select(async i => { await Task.Yield(); return i * 10; });
        sb.AppendLine("when all over lambdas: " + (await Task.WhenAll(tasks)).Sum());
        var tcs = new TaskCompletionSource<string>();
        ThreadPool.QueueUserWorkItem(_ => tcs.SetResult("completed elsewhere"));
        // The await works whether SetResult has run already or runs later.
        sb.AppendLine("completion source: " + await tcs.Task);
        return sb.ToString();
    }

    public static string Run() => Body().GetAwaiter().GetResult();
}
