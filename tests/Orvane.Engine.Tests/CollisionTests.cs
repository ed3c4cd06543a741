/*
 * Checks the engine's 2D contact and mouse callbacks: a test places boxes and circles, steps the
 * engine frame by frame and compares what the listeners wrote. All listeners append to one static
 * journal, which the constructor empties before each test. Every entry starts with the frame
 * number, so an expected list fixes the order of callbacks and also the frame each one arrives in.
 * The last test counts callbacks instead, because it measures allocated memory and journal entries
 * would allocate.
 */
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests;

public class CollisionTests : EngineTest
{
    /// <summary>
    /// Static so that the listeners, which hold no reference to the test, can reach it. xUnit runs
    /// the tests of one class one after another, so they don't mix their entries.
    /// </summary>
    private static readonly List<string> Journal = new();

    /// <summary>Writes every collision, trigger and mouse callback as "object.Callback(other)".</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Set on enter only, so it keeps the record of the latest contact to begin, and later stay
        /// callbacks leave it alone.
        /// </summary>
        public Collision2D? LastCollision;
        /// <summary>
        /// The frame number comes first, as in "4:A.CollisionEnter(B)".
        /// </summary>
        private void Note(string what) => Journal.Add($"{Time.frameCount}:{name}.{what}");
        protected override void OnTriggerEnter2D(Collider2D other) => Note("TriggerEnter(" + other.name + ")");
        protected override void OnTriggerStay2D(Collider2D other) => Note("TriggerStay(" + other.name + ")");
        protected override void OnTriggerExit2D(Collider2D other) => Note("TriggerExit(" + other.name + ")");
        protected override void OnCollisionEnter2D(Collision2D c) { LastCollision = c; Note("CollisionEnter(" + c.other.name + ")"); }
        protected override void OnCollisionStay2D(Collision2D c) => Note("CollisionStay(" + c.other.name + ")");
        protected override void OnCollisionExit2D(Collision2D c) => Note("CollisionExit(" + c.other.name + ")");
    }

    /// <summary>Writes the mouse callbacks.</summary>
    private sealed class MouseListener : Behaviour
    {
        private void Note(string what) => Journal.Add($"{Time.frameCount}:{name}.{what}");
        protected override void OnMouseEnter() => Note("MouseEnter");
        protected override void OnMouseExit() => Note("MouseExit");
        protected override void OnMouseDown() => Note("MouseDown");
        protected override void OnMouseUp() => Note("MouseUp");
        protected override void OnMouseDrag() => Note("MouseDrag");
        protected override void OnMouseOver() => Note("MouseOver");
    }

    public CollisionTests()
    {
        // xUnit creates a new instance for each test, so this runs before every one of them.
        Journal.Clear();
        Time.fixedDeltaTime = 1f / 60f;   // one fixed step per 1/60 s frame
    }

    /// <summary>
    /// The position is the centre and w and h are full lengths: a box at x = 0 with width 1 reaches
    /// from -0.5 to 0.5, and two such boxes touch when their centres are 1 apart.
    /// </summary>
    private static SceneObject Box(string name, float x, float y, float w = 1, float h = 1, bool trigger = false)
    {
        var so = new SceneObject(name);
        so.placement.position = new Vector3(x, y, 0);
        var c = so.AddComponent<BoxCollider2D>();
        c.size = new Vector2(w, h);
        c.isTrigger = trigger;
        so.AddComponent<Listener>();
        return so;
    }

    private static SceneObject Circle(string name, float x, float y, float r)
    {
        var so = new SceneObject(name);
        so.placement.position = new Vector3(x, y, 0);
        so.AddComponent<CircleCollider2D>().radius = r;
        so.AddComponent<Listener>();
        return so;
    }

    private static List<string> Frames(IEnumerable<string> lines) => lines.ToList();

    [Fact]
    public void Moving_boxes_get_enter_stay_and_exit_on_both_sides()
    {
        var a = Box("A", 0, 0);
        var b = Box("B", 3, 0);
        // Frame 8 moves B on to x = 2. The expected list has no entry for it, so an exit is
        // reported once and not repeated while the boxes stay apart.
        for (int frame = 1; frame <= 8; frame++)
        {
            // B moves left by 0.5 per frame from frame 1 to 5, then right again
            b.placement.position += new Vector3(frame <= 5 ? -0.5f : 0.5f, 0, 0);
            Engine.Step(1f / 60f);
        }
        // B is at x=1 (touching) at frame 4, 0.5 at frame 5, 1 again at frame 6 and 1.5 (apart) at frame 7
        Assert.Equal(new[]
        {
            "4:A.CollisionEnter(B)", "4:B.CollisionEnter(A)",
            "5:A.CollisionStay(B)", "5:B.CollisionStay(A)",
            "6:A.CollisionStay(B)", "6:B.CollisionStay(A)",
            "7:A.CollisionExit(B)", "7:B.CollisionExit(A)",
        }, Journal);
        _ = a;
    }

    [Fact]
    public void Collision_record_names_both_sides_and_points_away_from_the_other()
    {
        var a = Box("A", 0, 0);
        var b = Circle("B", 0.8f, 0, 0.5f);
        Engine.Step(1f / 60f);
        var forA = a.GetComponent<Listener>()!.LastCollision!;
        var forB = b.GetComponent<Listener>()!.LastCollision!;
        Assert.Same(b.GetComponent<CircleCollider2D>(), forA.other);
        Assert.Same(a.GetComponent<BoxCollider2D>(), forA.own);
        Assert.True(forA.normal.x < -0.99f, $"A's normal {forA.normal} should point from B towards A");
        Assert.True(forB.normal.x > 0.99f, $"B's normal {forB.normal} should point from A towards B");
        // A's right edge is at 0.5 and the circle's left edge at 0.8 - 0.5 = 0.3, so they overlap
        // by 0.2. The contact point lies on A's edge.
        Assert.Equal(0.2f, forA.depth, 3);
        Assert.Equal(0.5f, forA.contactPoint.x, 3);
    }

    [Fact]
    public void A_trigger_reports_trigger_callbacks_only()
    {
        // The zone reaches from -2 to 2 and holds the player, 0.5 to 1.5, completely, so being
        // inside counts as contact even though no edges cross. One trigger in the pair is enough
        // for both sides to get trigger callbacks.
        Box("Zone", 0, 0, 4, 4, trigger: true);
        Box("Player", 1, 1);
        Engine.Step(1f / 60f);
        Engine.Step(1f / 60f);
        Assert.Equal(new[]
        {
            "1:Zone.TriggerEnter(Player)", "1:Player.TriggerEnter(Zone)",
            "2:Zone.TriggerStay(Player)", "2:Player.TriggerStay(Zone)",
        }, Journal);
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_ends_its_contacts()
    {
        Box("A", 0, 0);
        var b = Box("B", 0.5f, 0);
        // C overlaps A by 0.4 but is 1.1 away from B, so the only pairs are A with B and A with C.
        var c = Box("C", -0.6f, 0);
        Engine.Step(1f / 60f);
        // Drops the enter entries of frame 1, leaving only what the two removals cause.
        Journal.Clear();
        b.GetComponent<BoxCollider2D>()!.enabled = false;
        // Destroys C together with its listener, so only A can report the end of that contact. B
        // loses just its collider and still reports, which makes three exits in all.
        EngineObject.DestroyImmediate(c);
        Engine.Step(1f / 60f);
        Assert.Contains("2:A.CollisionExit(B)", Journal);
        Assert.Contains("2:B.CollisionExit(A)", Journal);   // its listener is still enabled
        Assert.Contains("2:A.CollisionExit(C)", Journal);
        Assert.DoesNotContain(Journal, l => l.Contains("Stay"));
        Engine.Step(1f / 60f);
        // The count still being 3 after another step shows that ended contacts are forgotten.
        Assert.Equal(3, Journal.Count);
    }

    [Fact]
    public void Shapes_whose_bounds_overlap_but_not_the_shapes_do_not_collide()
    {
        var diamond = Box("Diamond", 0, 0, 2, 2);
        // Turned by 45 degrees, the square has its corners about 1.414 from the centre along the
        // axes. The circle's bounds start at 0.9 and so overlap the diamond's bounds, but its
        // centre is about 0.7 from the nearest side, more than its radius of 0.3.
        diamond.placement.rotation = Quaternion.Euler(0, 0, 45);
        Circle("Near", 1.2f, 1.2f, 0.3f);              // inside the diamond's bounds, outside the diamond
        // Two overlapping colliders on one object must not report each other. It stands far away
        // so that it meets nothing else.
        Box("SameObjectOnly", 20, 20).AddComponent<CircleCollider2D>();
        Engine.Step(1f / 60f);
        Assert.Empty(Journal);
    }

    [Fact]
    public void Mouse_callbacks_follow_the_pointer_through_the_camera()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.halfHeight = 3.6f;            // 100 pixels per unit on a 720 pixel high screen
        // The crate covers 790 to 890 by 410 to 510 on the screen, so (845, 455) is on it and
        // (1200, 100) is not.
        Box("Crate", 2, 1).AddComponent<MouseListener>();   // screen (840, 460), 100 pixels wide
        Engine.Step();
        MoveTo(845, 455);
        Press(845, 455);
        MoveTo(1200, 100);                      // dragged off the crate
        Release(1200, 100);
        // On frame 4 the pointer has left the crate, yet the drag still goes to it, and so does
        // the release on frame 5: the object that was pressed keeps the mouse until the button is
        // up.
        Assert.Equal(new[]
        {
            "2:Crate.MouseEnter", "2:Crate.MouseOver",
            "3:Crate.MouseOver", "3:Crate.MouseDown",
            "4:Crate.MouseExit", "4:Crate.MouseDrag",
            "5:Crate.MouseUp",
        }, Journal);
    }

    [Fact]
    public void Ui_over_a_collider_keeps_the_mouse_from_it()
    {
        Box("Crate", 640, 360, 100, 100).AddComponent<MouseListener>();   // no camera: world units are pixels
        var canvas = new SceneObject("Canvas", typeof(RectPlacement), typeof(Canvas));
        var panel = new SceneObject("Panel", typeof(RectPlacement), typeof(Image));
        panel.placement.SetParent(canvas.placement, false);
        ((RectPlacement)panel.placement).sizeDelta = new Vector2(50, 50);   // centred on the screen
        Engine.Step();
        MoveTo(640, 360);
        // The pointer is on the crate, but also on the panel, which covers 615 to 665 by 335 to
        // 385.
        Assert.Empty(Journal);
        MoveTo(680, 400);                       // on the crate, off the panel
        Assert.Equal(new[] { "3:Crate.MouseEnter", "3:Crate.MouseOver" }, Journal);
    }

    /// <summary>
    /// Stands in for Listener where memory is measured: raising a static number allocates nothing,
    /// while building journal text does.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public static int Events;
        protected override void OnTriggerEnter2D(Collider2D other) => Events++;
        protected override void OnTriggerStay2D(Collider2D other) => Events++;
        protected override void OnTriggerExit2D(Collider2D other) => Events++;
        protected override void OnCollisionEnter2D(Collision2D c) => Events++;
        protected override void OnCollisionStay2D(Collision2D c) => Events++;
        protected override void OnCollisionExit2D(Collision2D c) => Events++;
    }

    [Fact]
    public void Steady_state_steps_allocate_nothing()
    {
        var movers = new List<Placement>();
        // The fixed seed gives the same layout on each run.
        var rng = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            var so = new SceneObject("c" + i);
            so.placement.position = new Vector3(rng.NextSingle() * 30, rng.NextSingle() * 30, 0);
            // Makes 150 boxes, 50 of them triggers (i = 0, 6, 12 and so on), and 150 circles, so
            // both kinds of callback and mixed pairs of shapes occur.
            if (i % 2 == 0) so.AddComponent<BoxCollider2D>().isTrigger = i % 6 == 0;
            else so.AddComponent<CircleCollider2D>();
            so.AddComponent<Counter>();
            movers.Add(so.placement);
        }
        // Moves each object around a small circle about 1 across, with i shifting the phase so
        // that neighbours move differently and contacts keep starting and ending. One turn takes
        // about 63 frames, so the 300 warm-up frames cover more than four turns and meet the
        // contacts that come again later.
        void Frame(int f)
        {
            for (int i = 0; i < movers.Count; i++)
                movers[i].localPosition += new Vector3(MathF.Sin(f * 0.1f + i) * 0.05f, MathF.Cos(f * 0.1f + i) * 0.05f, 0);
            Engine.Step(1f / 60f);
        }
        for (int f = 0; f < 300; f++) Frame(f);   // warm up: pools and tables reach their size
        // Leaves the warm-up out, so the check on Events below counts the measured rounds alone.
        Counter.Events = 0;
        // the runtime's own start-up work (tiered compilation) may allocate in any one round; a real
        // per-step allocation shows in every round
        var rounds = new long[3];
        for (int r = 0; r < rounds.Length; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Carries on from the warm-up without a jump in the motion: round 0 runs frames 300 to
            // 399, round 1 400 to 499 and round 2 500 to 599.
            for (int f = 300 + r * 100; f < 400 + r * 100; f++) Frame(f);
            rounds[r] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(Counter.Events > 100, $"only {Counter.Events} callbacks: the fixture does not exercise contacts");
        Assert.True(rounds.Min() == 0, $"bytes allocated per 100 steps: {string.Join(", ", rounds)}");
    }
}
