using Orvane.Engine;

namespace Orvane.Core;

/// <summary>Counts frame-update phases: the frame rate of the last completed second of frame time, and the frames since start.</summary>
public static class FpsMonitor
{
    private static int _frames;
    private static int _backupFrames;
    private static float _timer = 1.0f;
    private static long _totalFrames;

    private static readonly Action Step = CountFrame;

    /// <summary>Frames counted in the last completed one-second window; 0 before the first window completes.</summary>
    public static float FPS => _backupFrames;

    /// <summary>Frames counted since <see cref="Initialize"/>.</summary>
    public static long TotalFrames => _totalFrames;

    /// <summary>Starts counting: registers the counting step as an update task of the lifecycle manager.</summary>
    public static void Initialize()
    {
        var manager = LifeCycleMgr.Instance ?? throw new InvalidOperationException(
            "FpsMonitor: the lifecycle manager does not exist; call LifeCycleMgr.Initialize() before FpsMonitor.Initialize().");
        _frames = 0;
        _backupFrames = 0;
        _timer = 1.0f;
        _totalFrames = 0;
        manager.AddUpdateTask(Step);
    }

    private static void CountFrame()
    {
        _frames++;
        _totalFrames++;
        _timer -= Time.deltaTime;
        if (_timer <= 0)
        {
            _backupFrames = _frames;
            _frames = 0;
            _timer = 1.0f;
        }
    }
}
