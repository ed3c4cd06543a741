namespace Orvane.Engine;

/// <summary>Frame time. All values are in seconds and advance only through the main loop, so headless runs are deterministic.</summary>
public static class Time
{
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled time at the start of this frame (the fixed time inside fixed updates).</summary>
    public static float time => Engine.InFixedStep ? fixedTime : frameTime;

    /// <summary>Scaled duration of this frame (the fixed step inside fixed updates).</summary>
    public static float deltaTime => Engine.InFixedStep ? _fixedDeltaTime : frameDeltaTime;

    /// <summary>Unscaled duration of this frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Unscaled time at the start of this frame.</summary>
    public static float unscaledTime { get; internal set; }

    /// <summary>Scaled time of the last fixed step.</summary>
    public static float fixedTime => (float)FixedTimeDouble;

    /// <summary>Scaled time at the start of this frame.</summary>
    public static float frameTime => (float)FrameTimeDouble;

    internal static double FrameTimeDouble;
    internal static double FixedTimeDouble;

    /// <summary>Scaled duration of this frame.</summary>
    public static float frameDeltaTime { get; internal set; }

    /// <summary>Length of a fixed step (default 0.02 s).</summary>
    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Factor applied to frame time; 0 pauses scaled time, fixed steps and scaled waits.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number ≥ 0.");
            _timeScale = value;
        }
    }

    /// <summary>Longest frame delta that counts towards scaled time and fixed steps (default 1/3 s).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Number of frames started since the engine started (1 during the first frame).</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Unscaled seconds since the engine started: the sum of the frame deltas fed to the main loop.</summary>
    public static float realtimeSinceStartup => (float)RealtimeDouble;

    internal static double RealtimeDouble;

    internal static void Reset()
    {
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        unscaledDeltaTime = unscaledTime = frameDeltaTime = 0;
        FrameTimeDouble = FixedTimeDouble = 0;
        frameCount = 0;
        RealtimeDouble = 0;
    }
}
