/*
 * Loads a demo scene from the application's Data folder and runs it for a set number of frames,
 * logging as it goes. Spin advances an angle on each update, and Report's routine periodically
 * logs the angle of the Spin it watches. Main prepares the engine, loads the scene, runs the
 * frames and quits, returning 1 if the scene format is rejected.
 */
using System.Globalization;
using Orvane.Engine;

namespace Orvane.Engine.Sample;

/// <summary>Turns its object around the z axis.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 45;
    public float Angle { get; private set; }

    protected override void OnUpdate()
    {
        // At 45 degrees per second and a step of 1/60 s this adds 0.75, so 359.5 wraps to 0.25. A
        // negative speed gives angles between -360 and 0, since the remainder keeps its sign.
        Angle = (Angle + degreesPerSecond * Time.deltaTime) % 360f;
        placement.localRotation = Quaternion.Euler(0, 0, Angle);
    }
}

/// <summary>Every few seconds writes where the watched spinner stands, using a routine.</summary>
public sealed class Report : Behaviour
{
    public Spin? watched;
    public float everySeconds = 1;

    protected override void OnStart() => StartRoutine(Tick());

    private System.Collections.IEnumerator Tick()
    {
        // The loop has no exit of its own; each yield hands control back to the engine until the
        // wait is over.
        while (true)
        {
            yield return new WaitSeconds(everySeconds);
            if (watched)
                EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"t={Time.time:0.00}s frame {Time.frameCount}: {watched!.name} at {watched.Angle:0.0}°"));
        }
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        // A missing, non-numeric, zero or negative argument gives 120 frames, which is 2 seconds
        // at 60 fps.
        var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 120;
        var scenePath = Path.Combine(AppContext.BaseDirectory, "Data", "Demo.scene.json");
        Engine.InstallMainThread();
        try
        {
            var scene = Scenes.Load(scenePath);
            EngineLog.Info($"Loaded scene \"{scene.name}\" with {scene.rootCount} root objects; running {frames} frames at 60 fps.");
        }
        catch (SceneFormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        var run = Engine.RunFrames(frames, 1f / 60f);
        App.Quit();
        // One more step after Quit, not included in the count held by run.
        Engine.Step();
        EngineLog.Info($"Ran {run} frames; {Time.time:0.00} s of scene time.");
        return 0;
    }
}
