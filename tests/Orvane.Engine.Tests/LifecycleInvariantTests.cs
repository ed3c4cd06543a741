/*
 * Stress-tests the lifecycle with seeded random changes and checks each behaviour's callbacks
 * against a small state machine. The test builds 40 objects, steps 60 frames while adding more,
 * then resets the engine so that the survivors are destroyed too. Each Checked callback records
 * itself, verifies and updates its flags, then calls Chaos, which may change any object in the
 * shared pool. Checked never throws on a broken rule; it stores the first violation, and the test
 * asserts on them all at the end.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests;

/// <summary>
/// Random trees under random activation, enabling, reparenting and destruction, some of it from inside
/// callbacks; every behaviour's callback sequence must still follow the lifecycle rules.
/// </summary>
public sealed class LifecycleInvariantTests : EngineTest
{
    private sealed class Checked : Behaviour
    {
        /// <summary>
        /// Replaced by the test's own generator, so one seed drives both the tree building and the
        /// changes made in callbacks, and a failing case can be repeated.
        /// </summary>
        public static Random Rng = new(0);
        public static List<SceneObject> Pool = new();
        public static int Refusals;
        public readonly List<string> Calls = new();
        public string? Violation;
        private bool _sawCreate, _sawLive, _sawStart, _sawDestroy;

        /// <summary>
        /// Keeps only the first violation, since later ones may just follow from it. The call list
        /// already includes the offending callback, because callers add it before checking.
        /// </summary>
        private void Check(bool ok, string what)
        {
            if (!ok && Violation is null) Violation = $"{what} after [{string.Join(",", Calls)}]";
        }

        /// <summary>
        /// Acts in about one call out of six. The change can run callbacks on this same behaviour
        /// before returning, so callers must update their flags first and call this last.
        /// </summary>
        private void Chaos()
        {
            if (Rng.Next(6) != 0 || Pool.Count == 0) return;
            var target = Pool[Rng.Next(Pool.Count)];
            // Destroyed objects stay in the pool and read as false here.
            if (!target) return;
            switch (Rng.Next(8))
            {
                case 0 or 1 or 2: target.SetActive(!target.activeSelf); break;
                case 3 or 4: if (target.GetComponent<Checked>() is { } c) c.enabled = !c.enabled; break;
                case 5: EngineObject.Destroy(target); break;
                case 6: EngineObject.DestroyImmediate(target); break;
                case 7:
                    var p = Pool[Rng.Next(Pool.Count)];
                    // reparenting into or out of a tree that is being destroyed is refused
                    try { if (p && !p.placement.IsChildOf(target.placement)) target.placement.SetParent(p.placement); }
                    catch (Exception e) when (e is InvalidOperationException or ArgumentException) { Refusals++; }
                    break;
            }
        }

        protected override void OnCreate() { Calls.Add("C"); Check(!_sawCreate && !_sawDestroy, "second create"); _sawCreate = true; Chaos(); }
        protected override void OnEnable() { Calls.Add("E"); Check(_sawCreate && !_sawLive && !_sawDestroy, "enable"); Check(sceneObject.activeInHierarchy && enabled, "enable while off"); _sawLive = true; Chaos(); }
        protected override void OnStart() { Calls.Add("S"); Check(_sawLive && !_sawStart && !_sawDestroy, "start"); _sawStart = true; Chaos(); }
        protected override void OnUpdate() { Calls.Add("U"); Check(_sawLive && _sawStart && !_sawDestroy && isActiveAndEnabled, "update"); Chaos(); }
        protected override void OnLateUpdate() { Calls.Add("L"); Check(_sawLive && _sawStart && !_sawDestroy, "late update"); Chaos(); }
        protected override void OnDisable() { Calls.Add("D"); Check(_sawLive && !_sawDestroy, "disable"); _sawLive = false; Chaos(); }
        /// <summary>
        /// Destroy demands that the behaviour is no longer live, so a disable must have come
        /// between the last enable and this call.
        /// </summary>
        protected override void OnDestroy() { Calls.Add("X"); Check(_sawCreate && !_sawLive && !_sawDestroy, "destroy"); _sawDestroy = true; Chaos(); }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(1234)]
    public void Callback_sequences_stay_lawful_under_random_changes(int seed)
    {
        var rng = new Random(seed);
        Checked.Rng = rng;
        Checked.Pool = new List<SceneObject>();
        var all = new List<Checked>();
        for (var i = 0; i < 40; i++)
        {
            var so = new SceneObject($"o{i}");
            if (i > 0 && rng.Next(3) != 0)
            {
                var parent = Checked.Pool[rng.Next(Checked.Pool.Count)];
                // The chosen parent may already be gone, because callbacks run during AddComponent
                // can destroy objects while the tree is being built.
                if (parent) so.placement.SetParent(parent.placement);
            }
            if (rng.Next(4) == 0) so.SetActive(false);
            Checked.Pool.Add(so);
            all.Add(so.AddComponent<Checked>());
        }
        for (var frame = 0; frame < 60; frame++)
        {
            Engine.Step(0.02f);
            // Frames 9, 19 and so on to 59 add five objects each, 30 in all. The last batch is
            // never stepped, so it goes from creation straight to the reset.
            if (frame % 10 == 9)
                for (var i = 0; i < 5; i++)
                {
                    var so = new SceneObject($"late{frame}_{i}");
                    Checked.Pool.Add(so);
                    all.Add(so.AddComponent<Checked>());
                }
        }
        Engine.Reset(); // destroys what is left
        EngineLog.Handler = Log;

        Assert.All(all, c => Assert.True(c.Violation is null, $"{c.name}: {c.Violation}"));
        // A behaviour that was created must end with its destroy callback; one that never became
        // active may end with no calls at all.
        Assert.All(all, c => Assert.True(c.Calls.Count == 0 || c.Calls[^1] == "X" || !c.Calls.Contains("C"),
            $"ended without destroy: {string.Join(",", c.Calls)}"));
        // A refused reparenting that Chaos failed to catch would show up here.
        Assert.Empty(Log.Exceptions);
        // This and the next check guard against an empty pass, where the random changes left
        // hardly anything running.
        Assert.Contains(all, c => c.Calls.Contains("U"));
        Assert.Contains(all, c => c.Calls.Count(x => x == "E") > 1); // some were switched off and on again
    }
}
