using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Runtime;
using Orvane.Tests.Support;

namespace Orvane.Tests.Launch;

using Engine = Orvane.Engine.Engine;

/// <summary>A fresh headless engine reading the shell's built-in data, with no message boxes and a recording log.</summary>
[Collection(EngineCollection.Name)]
public abstract class LaunchTest : IDisposable
{
    private protected readonly LogCapture Log;
    private readonly string _previousRoot = Resources.Root;

    protected LaunchTest()
    {
        Engine.Reset();
        Engine.InstallMainThread();
        MessageBox.Dispose();
        Resources.Root = ShellData;
        Log = new LogCapture();
    }

    public static string ShellData => Path.Combine(RepoPaths.Root, "src", "Orvane.Shell", "Data");

    protected static void Frame(int count = 1) => Engine.RunFrames(count, 1f / 60f);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after a generous wall-clock bound (work runs on loopback servers and worker threads).</summary>
    protected static void FramesUntil(Func<bool> done, string what, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("Timed out waiting for " + what);
            Engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
        // Continuations still queued for the main thread would be left behind by the test, and the test
        // runner waits for work posted to the context it wraps: let them run.
        for (var i = 0; i < 100 && Engine.MainContext.Pending > 0; i++) Engine.Step(1f / 60f);
    }

    public virtual void Dispose()
    {
        MessageBox.Dispose();
        Engine.Reset();
        Log.Dispose();
        Resources.Root = _previousRoot;
    }
}
