using System.Runtime.CompilerServices;

namespace Ilvex.Conformance.HostLibrary;

/// <summary>Host awaitables for script async methods: tasks that complete later, value tasks and a custom awaiter.</summary>
public static class HostTasks
{
    public static async Task<int> Later(int value)
    {
        await Task.Yield();
        return value;
    }

    public static Task Done() => Task.CompletedTask;

    public static ValueTask<string> Now(string text) => new(text);

    public static async ValueTask<int> LaterValue(int value)
    {
        await Task.Delay(1);
        return value * 10;
    }

    public static async Task Fail(string message)
    {
        await Task.Yield();
        throw new InvalidOperationException(message);
    }

    public static ReadyAwaitable Ready(int value) => new(value);
}

/// <summary>A custom awaitable that is already complete: the await takes the synchronous path.</summary>
public readonly struct ReadyAwaitable(int value)
{
    public Awaiter GetAwaiter() => new(value);

    public readonly struct Awaiter(int value) : INotifyCompletion
    {
        public bool IsCompleted => true;

        public int GetResult() => value;

        public void OnCompleted(Action continuation) => continuation();
    }
}
