namespace Orvane.Engine;

/// <summary>Frame time. All values are in seconds and advance only through the main loop, so headless runs are deterministic.</summary>
public static class Time
{
    private static FrameClock Clock => EngineState.Current.Clock;

    /// <summary>Scaled time at the start of this frame (the fixed time inside fixed updates).</summary>
    public static float time
    {
        get
        {
            var c = Clock;
            return (float)(c.InFixedStep ? c.FixedTime : c.FrameTime);
        }
    }

    /// <summary>Scaled duration of this frame (the fixed step inside fixed updates).</summary>
    public static float deltaTime
    {
        get
        {
            var c = Clock;
            return c.InFixedStep ? c.FixedDeltaTime : c.FrameDeltaTime;
        }
    }

    /// <summary>Unscaled duration of this frame.</summary>
    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Unscaled time at the start of this frame.</summary>
    public static float unscaledTime => Clock.UnscaledTime;

    /// <summary>Scaled time of the last fixed step.</summary>
    public static float fixedTime => (float)Clock.FixedTime;

    /// <summary>Scaled time at the start of this frame.</summary>
    public static float frameTime => (float)Clock.FrameTime;

    internal static double FrameTimeDouble => Clock.FrameTime;
    internal static double RealtimeDouble => Clock.Realtime;

    /// <summary>Scaled duration of this frame.</summary>
    public static float frameDeltaTime => Clock.FrameDeltaTime;

    /// <summary>Length of a fixed step (default 0.02 s).</summary>
    public static float fixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            Clock.FixedDeltaTime = value;
        }
    }

    /// <summary>Factor applied to frame time; 0 pauses scaled time, fixed steps and scaled waits.</summary>
    public static float timeScale
    {
        get => Clock.TimeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number ≥ 0.");
            Clock.TimeScale = value;
        }
    }

    /// <summary>Longest frame delta that counts towards scaled time and fixed steps (default 1/3 s).</summary>
    public static float maximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = value;
    }

    /// <summary>Number of frames started since the engine started (1 during the first frame).</summary>
    public static int frameCount => Clock.FrameCount;

    /// <summary>Unscaled seconds since the engine started: the sum of the frame deltas fed to the main loop.</summary>
    public static float realtimeSinceStartup => (float)Clock.Realtime;
}

/// <summary>The clock of one engine run; the main loop advances it.</summary>
internal sealed class FrameClock
{
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public float UnscaledDeltaTime, UnscaledTime, FrameDeltaTime;
    public double FrameTime, FixedTime, Realtime;
    public int FrameCount;
    /// <summary>True while a fixed step runs.</summary>
    public bool InFixedStep;

    /// <summary>Starts a frame of <paramref name="dt"/> unscaled seconds.</summary>
    public void BeginFrame(float dt)
    {
        FrameCount++;
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        Realtime += dt;
        var scaled = MathF.Min(dt, MaximumDeltaTime) * TimeScale;
        FrameDeltaTime = scaled;
        FrameTime += scaled;
    }
}
