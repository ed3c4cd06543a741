/*
 * Checks that Engine.Reset clears what a run has changed, refuses to act inside a frame and
 * destroys live objects through their normal callbacks. Most of the checks are table driven: a
 * Case pairs a change with a probe, and one theory runs the probe before the change, after it and
 * after the reset. The changed state is static and belongs to the engine, so the probes read it
 * from there or from the static fields of this class.
 */
using System.Collections;
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests;

/// <summary>A reset returns every part of the engine that a run can change to how a fresh engine starts.</summary>
public sealed class ResetTests : EngineTest
{
    private sealed class NoSystem : IFixedStepSystem, IInputSystem
    {
        public void FixedStep(float fixedDeltaTime) { }
        public void ProcessInput() { }
    }

    /// <summary>
    /// The routine has no end of its own, so its handle can turn done only when something stops it.
    /// </summary>
    private sealed class Looping : Behaviour
    {
        public static IEnumerator Forever() { while (true) yield return null; }
    }

    /// <summary>Each case changes one thing and tells whether the change is still in effect.</summary>
    public sealed record Case(string Name, Action Change, Func<bool> StillChanged)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// This delegate and the fields below are kept so that a probe can look for the very instance
    /// its change installed.
    /// </summary>
    private static readonly Func<string, Type, EngineObject?> NoAssets = (_, _) => null;
    private static readonly Func<string, Type?> NoTypes = _ => null;
    private static readonly IFixedStepSystem FixedSystem = new NoSystem();
    private static readonly IInputSystem InputSystem = new NoSystem();
    /// <summary>
    /// Serves only as a path to compare; no directory is created for it here.
    /// </summary>
    private static readonly string OtherRoot = Path.Combine(Path.GetTempPath(), "orvane-reset-root");
    /// <summary>
    /// Set by the handler of the frame handler case. Both its change and its probe clear it first,
    /// so a true value comes from the latest step.
    /// </summary>
    private static bool _rendered;
    private static Routine? _routine;

    /// <summary>
    /// A probe runs three times in a test, so it must give a right answer each time. Two probes
    /// step the engine themselves, because a fed key or a frame handler shows its effect only in a
    /// frame.
    /// </summary>
    public static TheoryData<Case> Cases() => new()
    {
        new Case("screen size", () => { Screen.width = 320; Screen.height = 200; }, () => Screen.width == 320 || Screen.height == 200),
        new Case("data root", () => Resources.Root = OtherRoot, () => Resources.Root == OtherRoot),
        new Case("scene asset resolver", () => SceneFile.AssetResolver = NoAssets, () => SceneFile.AssetResolver == NoAssets),
        new Case("scene type resolver", () => SceneFile.TypeResolver = NoTypes, () => SceneFile.TypeResolver == NoTypes),
        new Case("time settings", () => { Time.timeScale = 0.5f; Time.fixedDeltaTime = 0.1f; Time.maximumDeltaTime = 1; },
            () => Time.timeScale == 0.5f || Time.fixedDeltaTime == 0.1f || Time.maximumDeltaTime == 1),
        new Case("frame clock", () => Engine.RunFrames(3), () => Time.frameCount != 0 || Time.realtimeSinceStartup != 0 || Time.frameTime != 0),
        new Case("held key and pointer", () => { Input.FeedKey(Key.A, true); Input.FeedMousePosition(new Vector2(5, 6)); Engine.Step(); },
            () => Input.GetKey(Key.A) || Input.mousePosition != Vector2.zero),
        new Case("fed input of the next frame", () => Input.FeedKey(Key.B, true), () => { Engine.Step(); return Input.GetKeyDown(Key.B); }),
        new Case("application focus and pause", () => { App.SetFocus(false); App.SetPaused(true); }, () => !App.HasFocus || App.IsPaused),
        new Case("fixed-step and input systems", () => { Engine.FixedStepSystems.Add(FixedSystem); Engine.InputSystems.Add(InputSystem); },
            () => Engine.FixedStepSystems.Contains(FixedSystem) || Engine.InputSystems.Contains(InputSystem)),
        new Case("frame handler", () => { _rendered = false; Engine.Rendering += () => _rendered = true; },
            () => { _rendered = false; Engine.Step(); return _rendered; }),
        new Case("drag threshold", () => PointerEvents.dragThreshold = 50, () => PointerEvents.dragThreshold == 50),
        new Case("loaded and kept scenes", () => { Scenes.CreateEmpty("Extra"); Scenes.KeepAcrossLoads(new SceneObject("Kept")); },
            () => Scenes.ByName("Extra") is not null || Scenes.KeptScene is not null),
        new Case("main-thread continuations", () => Engine.RunOnMainThread(() => { }), () => Engine.MainContext.Pending != 0),
        new Case("running routine", () => _routine = new SceneObject("Runner").AddComponent<Looping>().StartRoutine(Looping.Forever()),
            () => _routine is { IsDone: false }),
        new Case("quit", () => { App.Quit(); Engine.Step(); }, () => Engine.HasQuit || !App.IsPlaying),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_reset_undoes_the_change(Case c)
    {
        // A probe that is already true here could not tell a kept change from the starting state.
        Assert.False(c.StillChanged(), $"a fresh engine already shows the change of \"{c.Name}\"");
        c.Change();
        // Without this check, a change that did nothing would let the last assertion pass even if
        // the reset did nothing.
        Assert.True(c.StillChanged(), $"the change of \"{c.Name}\" did not take");

        Engine.Reset();

        Assert.False(c.StillChanged(), $"\"{c.Name}\" survived the reset");
    }

    private sealed class ResetsInUpdate : Behaviour
    {
        /// <summary>
        /// The reset throws here, in the middle of a frame; the engine logs the exception and
        /// carries on with the frame.
        /// </summary>
        protected override void OnUpdate() => Engine.Reset();
    }

    [Fact]
    public void A_reset_inside_a_frame_is_refused_and_the_run_goes_on()
    {
        var so = new SceneObject("Resetter");
        so.AddComponent<ResetsInUpdate>();
        Engine.RunFrames(2);

        // There is one exception for each of the two frames, so the component was still being
        // updated after the first refusal. The frame count of 2 below shows that the clock was not
        // set back either.
        Assert.Equal(2, Log.Exceptions.Count);
        Assert.All(Log.Exceptions, e => Assert.Contains("cannot run inside a frame", e.Message));
        Assert.False(so.IsDestroyed);
        Assert.Equal(2, Time.frameCount);
    }

    [Fact]
    public void A_reset_runs_the_destroy_callbacks_of_every_object_and_its_scene_handlers_see_the_unload()
    {
        Journal.Lines.Clear();
        var unloaded = new List<string>();
        Scenes.Unloaded += s => unloaded.Add(s.name);
        new SceneObject("a").AddComponent<Journal>();
        var kept = new SceneObject("k");
        kept.AddComponent<Journal>();
        Scenes.KeepAcrossLoads(kept);
        Engine.Step();
        // Drops the lines written while the objects were set up and stepped, leaving only those of
        // the reset to compare.
        Journal.Lines.Clear();

        Engine.Reset();

        // Each object is disabled before it is destroyed, and the object in the ordinary scene
        // goes before the kept one.
        Assert.Equal(new[] { "a.Disable", "a.Destroy", "k.Disable", "k.Destroy" }, Journal.Lines);
        // Kept objects live in a scene of their own, which is unloaded last and reported like the
        // other.
        Assert.Equal(new[] { "Untitled", "KeptAcrossLoads" }, unloaded);
        Assert.True(kept.IsDestroyed);
        // a handler of the previous run does not hear of the next one's scenes
        Scenes.Unload(Scenes.CreateEmpty("Next"));
        Assert.Equal(2, unloaded.Count);
    }
}
