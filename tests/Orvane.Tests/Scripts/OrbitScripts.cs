/*
 * Holds the script source that OrbitTests compiles and then calls by name through the script
 * domain. Board.Build is self-contained and packs its results into one string. Setup.Start instead
 * builds a scene whose pieces and director are then advanced by the engine's frames, while
 * Setup.Pieces and Setup.Steps read the outcome as text. The registries are static and outlast a
 * scene, so Start clears them before it creates anything. Setup.Ready must come after Start,
 * because it looks up the director that Start made.
 */
namespace Orvane.Tests.Scripts;

/// <summary>
/// A board game with moving pieces, in the style game teams use: maths in custom structs (operators, equality,
/// dictionary keys, arrays, tuples), a chain of behaviour subclasses over the engine's callbacks, colliding
/// bodies, routines that wait on other routines, a generic per-type registry and formatted read-outs.
/// </summary>
internal static class OrbitScripts
{
    /// <summary>
    /// The literal is raw and not interpolated, so braces and $ signs in it belong to the script.
    /// Namespaces, class names and method names such as "Orbit.Setup" and "Pieces" are passed as
    /// strings by the tests, so renaming one here breaks a call there without a compile error in
    /// the test project.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using System.Globalization;
        using System.Linq;
        using Orvane.Core;
        using Orvane.Engine;
        using Orvane.Engine.UI;

        namespace Orbit
        {
            public static class Log2
            {
                static readonly List<string> _lines = new List<string>();
                public static void Add(string line) { _lines.Add(line); }
                public static string Take() { var t = string.Join(";", _lines); _lines.Clear(); return t; }
            }

            public readonly struct Hex : IEquatable<Hex>
            {
                public readonly int q;
                public readonly int r;
                public Hex(int q, int r) { this.q = q; this.r = r; }
                public int s => -q - r;
                public static Hex operator +(Hex a, Hex b) => new Hex(a.q + b.q, a.r + b.r);
                public static Hex operator *(Hex a, int k) => new Hex(a.q * k, a.r * k);
                public static bool operator ==(Hex a, Hex b) => a.Equals(b);
                public static bool operator !=(Hex a, Hex b) => !a.Equals(b);
                public bool Equals(Hex o) => q == o.q && r == o.r;
                public override bool Equals(object obj) => obj is Hex h && Equals(h);
                public override int GetHashCode() => q * 397 ^ r;
                public int Length => (Math.Abs(q) + Math.Abs(r) + Math.Abs(s)) / 2;
                public static readonly Hex[] Directions = { new Hex(1, 0), new Hex(1, -1), new Hex(0, -1), new Hex(-1, 0), new Hex(-1, 1), new Hex(0, 1) };
                public (float x, float y) ToWorld() => (1.5f * q, 1.7320508f * (r + q / 2f));
                public override string ToString() => $"<{q},{r}>";
            }

            public struct Cell { public Hex at; public int cost; public bool blocked; }

            public static class Board
            {
                public static Dictionary<Hex, Cell> Cells = new Dictionary<Hex, Cell>();
                public static Cell[] Ring;

                public static string Build()
                {
                    Cells.Clear();
                    var origin = new Hex(0, 0);
                    Ring = new Cell[6];
                    for (int i = 0; i < 6; i++)
                    {
                        var at = origin + Hex.Directions[i] * 2;
                        Ring[i] = new Cell { at = at, cost = i };
                        Ring[i].cost += 10;            // element of an array changed in place
                        Cells[at] = Ring[i];
                    }
                    var list = Ring.ToList();
                    var c = list[0]; c.blocked = true;  // a copy: the list keeps its value
                    var keyed = Cells[new Hex(2, 0)];
                    Cell? none = null;
                    Hex? maybe = Cells.ContainsKey(new Hex(9, 9)) ? new Hex(9, 9) : (Hex?)null;
                    var (x, y) = Ring[1].at.ToWorld();
                    var nearest = Cells.Keys.OrderBy(h => (h + new Hex(-2, 0)).Length).ThenBy(h => h.q).First();
                    return string.Join(" ", new[]
                    {
                        string.Join("", Ring.Select(r => r.at.ToString() + r.cost)),
                        list[0].blocked + "/" + c.blocked,
                        keyed.cost.ToString(), (none.HasValue ? "some" : "none"), (maybe?.ToString() ?? "nohex"),
                        x.ToString("0.00", CultureInfo.InvariantCulture) + "," + y.ToString("0.00", CultureInfo.InvariantCulture),
                        nearest.ToString(), Cells.Count(p => p.Key.Length == 2).ToString(),
                        (new Hex(1, 2) == new Hex(1, 2)).ToString(), new HashSet<Hex>(Ring.Select(r => r.at)).Count.ToString(),
                    });
                }
            }

            public static class Registry<T> where T : class
            {
                public static readonly List<T> All = new List<T>();
            }

            public abstract class Piece : Behaviour
            {
                public Vector2 velocity;
                public int ticks;
                protected override void OnCreate() { Registry<Piece>.All.Add(this); }
                protected override void OnDestroy() { Registry<Piece>.All.Remove(this); }
                protected override void OnUpdate() { ticks++; Tick(Time.deltaTime); }
                protected virtual void Tick(float dt) { placement.position = (Vector2)placement.position + velocity * dt; }
                public abstract string Kind { get; }
            }

            public class Mover : Piece
            {
                public float drag = 0f;
                public override string Kind => "mover";
                protected override void Tick(float dt)
                {
                    base.Tick(dt);
                    velocity = velocity * (1f - drag);
                }
            }

            public sealed class Bouncer : Mover
            {
                public int bounces;
                public int exits;
                public string lastHit = "";
                public override string Kind => "bouncer";
                protected override void OnCreate() { base.OnCreate(); Registry<Bouncer>.All.Add(this); }
                protected override void OnCollisionEnter2D(Collision2D collision)
                {
                    bounces++;
                    lastHit = collision.sceneObject.name;
                    velocity = -velocity;
                }
                protected override void OnCollisionExit2D(Collision2D collision) { exits++; }
            }

            public class Spinner : Mover
            {
                public override string Kind => "spinner";
                protected override void OnUpdate()
                {
                    base.OnUpdate();
                    placement.rotation = Quaternion.Euler(0f, 0f, ticks * 10f);
                }
            }

            public class Director : Behaviour
            {
                public bool ready;
                public Text banner;
                public readonly List<string> steps = new List<string>();
                public event Action<string> Step;
                protected override void OnCreate()
                {
                    banner = sceneObject.AddComponent<Text>();
                    Step += s => steps.Add(s);
                    Step += s => banner.text = s;
                }
                protected override void OnStart() { StartRoutine(Intro()); StartRoutine(Broken()); }
                void Say(string s) { Step?.Invoke(s); }
                IEnumerator Countdown(int from)
                {
                    for (int i = from; i > 0; i--) { Say(i.ToString("D2", CultureInfo.InvariantCulture)); yield return new WaitSeconds(0.2f); }
                }
                IEnumerator Flash()
                {
                    try
                    {
                        Say("flash");
                        yield return null;
                        yield return null;
                    }
                    finally { Say("flash done"); }
                }
                IEnumerator Intro()
                {
                    Say("intro at " + Time.frameCount);
                    yield return Countdown(3);
                    yield return StartRoutine(Flash());
                    Say("waiting");
                    yield return new WaitUntil(() => ready);
                    yield return new WaitFrames(2);
                    Say(string.Format(CultureInfo.InvariantCulture, "go {0,5:F1}|{1:P0}|{2:X4}|{3:#,0}", 12.345, 0.25, 255, 1234567));
                    Say(FormattableString.Invariant($"score {9876.5:N1} at {0.5:0.0#}"));
                }
                IEnumerator Broken()
                {
                    yield return new WaitSeconds(0.3f);
                    Say("broken before");
                    throw new InvalidOperationException("routine failed on purpose");
                }
            }

            public static class Setup
            {
                public static void Start()
                {
                    Registry<Piece>.All.Clear();
                    Registry<Bouncer>.All.Clear();
                    var left = new SceneObject("left");
                    left.placement.position = new Vector2(-3f, 0f);
                    var a = left.AddComponent<Bouncer>();
                    a.velocity = new Vector2(5f, 0f);
                    left.AddComponent<BoxCollider2D>().size = new Vector2(1f, 1f);
                    var wall = new SceneObject("wall");
                    wall.placement.position = new Vector2(0f, 0f);
                    wall.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 4f);
                    var spin = new SceneObject("spin").AddComponent<Spinner>();
                    spin.velocity = new Vector2(0f, 1f);
                    spin.drag = 0.5f;
                    new SceneObject("director").AddComponent<Director>();
                }

                public static void Ready() { EngineObject.FindFirst<Director>().ready = true; }

                public static string Pieces() =>
                    string.Join(",", Registry<Piece>.All.OrderBy(p => p.Kind).Select(p => p.Kind + ":" + p.ticks)) + "|" + Registry<Bouncer>.All.Count
                    + "|" + string.Join(",", Registry<Piece>.All.Select(p => p switch { Bouncer b => "b" + b.bounces + "/" + b.exits + "@" + b.lastHit, Spinner s => "s", _ => "?" }));

                public static string Steps() => string.Join(";", EngineObject.FindFirst<Director>().steps);
            }
        }
        """;
}
