/*
 * Awaits tasks, value tasks and a custom awaitable from HostTasks inside async methods written
 * here. Sequence runs the steps one after another and gathers their results, while Run blocks
 * until it finishes. Worker and the two small async methods at the end add loops, shared state and
 * a late failure.
 */
using System.Text;
using Ilvex.Conformance.HostLibrary;

class Worker
{
    public int Done;
    public async Task<int> Work(int n)
    {
        int total = 0;
        for (int i = 0; i < n; i++) total += await HostTasks.Later(i);
        Done++;
        return total;
    }
}

public static class Program
{
    static async Task<string> Sequence()
    {
        var sb = new StringBuilder();
        sb.AppendLine("later: " + await HostTasks.Later(7));
        await HostTasks.Done();
        sb.AppendLine("value task: " + await HostTasks.Now("now") + " " + await HostTasks.LaterValue(4));
        sb.AppendLine("custom awaiter: " + await HostTasks.Ready(11));
        var w = new Worker();
        // Operands are evaluated left to right, so Done is read after Work has finished and shows
        // 1.
        sb.AppendLine("loop of awaits: " + await w.Work(5) + " done " + w.Done);
        try
        {
            await HostTasks.Fail("host task failed");
            sb.AppendLine("not reached");
        }
        catch (InvalidOperationException e) { sb.AppendLine("caught: " + e.Message); }
        finally { sb.AppendLine("finally after await"); }
        var both = await Task.WhenAll(HostTasks.Later(1), HostTasks.Later(2), w.Work(3));
        sb.AppendLine("when all: " + string.Join(",", both));
        sb.AppendLine("value returning: " + await Twice(21));
        // The continuation gets the faulted task instead of a rethrown exception, and Exception is
        // an AggregateException, so the message comes from its InnerException.
        await Thrower().ContinueWith(t => sb.AppendLine("faulted task: " + t.Exception.InnerException.Message));
        return sb.ToString();
    }

    static async ValueTask<int> Twice(int x) { await Task.Yield(); return x * 2; }

    static async Task Thrower() { await Task.Yield(); throw new ArgumentException("from script async"); }

    public static string Run() => Sequence().GetAwaiter().GetResult();
}
