/*
 * Runs small script methods that move Vec3 values through a Holder, and checks them from two
 * sides. One test warms a move up and then demands zero allocated bytes over further calls, in
 * debug and release builds. The other runs each move beside an equivalent native lambda and
 * compares the state after every step, so that reused boxes cannot leak one value into another.
 */
using Ilvex.Interop;
using Ilvex.Tests.Interop.Host;

namespace Ilvex.Tests.Interop;

/// <summary>
/// Host struct values crossing host members in steady state: results, arguments and fields move through boxes the
/// interpreter's slots already own, so a call that runs again allocates nothing.
/// </summary>
public class HostStructCallAllocationTests
{
    /// <summary>
    /// Each method stresses one route: a result kept in a local, passed straight on, read by field,
    /// or used as a receiver. StaticField copies Shared before raising Shared.Y, so a local that
    /// wrongly aliased the static would show the increment.
    /// </summary>
    private const string Script = """
        public static class Moves
        {
            public static void ResultIntoLocal(Holder h) { var p = h.Position; p.Y -= 0.5f; h.Position = p; }
            public static void ResultAsArgument(Holder h) { h.Position = Holder.Offset(h.Position, 1f); }
            public static void ResultField(Holder h) { h.Total = h.Position.X + h.Length(h.Position); }
            public static void StaticField(Holder h) { var s = Holder.Shared; Holder.Shared.Y += 1; Holder.Shared = Holder.Offset(s, h.Total); }
            public static void OperatorOnResults(Holder h) { h.Position = h.Position + Vec3.One; }
            public static void StructReceiver(Holder h) { var p = h.Position; p.Scale(0.5f); h.Total = p.Product(); p.Scale(2f); h.Position = p; }
            public static void LocalsInLoop(Holder h) { for (var i = 0; i < 4; i++) { var p = h.Position; var q = Holder.Offset(p, i); h.Position = q; } }
        }
        """;

    /// <summary>
    /// The flag says whether Vec3Binder is registered. ResultIntoLocal appears with both values, so
    /// one move is measured with and without it. StaticField is covered by the value test instead.
    /// </summary>
    public static TheoryData<string, bool> Moves() => new()
    {
        { "ResultIntoLocal", false }, { "ResultAsArgument", false }, { "ResultField", false },
        { "OperatorOnResults", true }, { "LocalsInLoop", false }, { "ResultIntoLocal", true }, { "StructReceiver", false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_run_again_allocates_nothing(string move, bool withBinder)
    {
        foreach (var build in new[] { Build.Debug, Build.Release })
        {
            using var d = Scripts.Load(Script, build, withBinder ? dom => dom.RegisterValueTypeBinder(new Vec3Binder()) : null);
            var method = d.GetMethod("Moves", move)!;
            var h = new Holder { Position = new Vec3(1, 2, 3) };
            // Built once outside the measured loop, so the argument array does not count as an
            // allocation.
            object[] args = [h];
            // Warm-up: whatever the first calls allocate must happen before the baseline is read.
            for (var i = 0; i < 20; i++) d.Invoke(method, null, args);
            // The counter covers this thread alone, so tests running in parallel do not disturb
            // it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 200; i++) d.Invoke(method, null, args);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before == 0, $"{move} ({build}) allocated {GC.GetAllocatedBytesForCurrentThread() - before} bytes in 200 calls");
        }
    }

    [Fact]
    public void The_values_are_those_of_the_native_code()
    {
        using var d = Scripts.Load(Script, Build.Release, dom => dom.RegisterValueTypeBinder(new Vec3Binder()));
        var h = new Holder { Position = new Vec3(1, 2, 3) };
        // A second holder with the same start, since each side modifies its own.
        var native = new Holder { Position = h.Position };
        // the host static is shared: each side runs with its own value of it
        var scriptShared = Holder.Shared = new Vec3(-1, -1, -1);
        // the moves as native code runs them
        var natives = new Dictionary<string, Action<Holder>>
        {
            ["ResultIntoLocal"] = x => { var p = x.Position; p.Y -= 0.5f; x.Position = p; },
            ["ResultAsArgument"] = x => x.Position = Holder.Offset(x.Position, 1f),
            ["ResultField"] = x => x.Total = x.Position.X + x.Length(x.Position),
            ["StaticField"] = x => { var s = Holder.Shared; Holder.Shared.Y += 1; Holder.Shared = Holder.Offset(s, x.Total); },
            ["OperatorOnResults"] = x => x.Position = x.Position + Vec3.One,
            ["StructReceiver"] = x => { var p = x.Position; p.Scale(0.5f); x.Total = p.Product(); p.Scale(2f); x.Position = p; },
            ["LocalsInLoop"] = x => { for (var i = 0; i < 4; i++) { var p = x.Position; var q = Holder.Offset(p, i); x.Position = q; } },
        };
        // State carries over between moves and rounds, so later moves start from changed values.
        // In the listed order, the first round goes from (1, 2, 3) to (1, 1.5, 3), then (2, 2.5,
        // 4), then sets Total to 2 + 8.5 = 10.5.
        for (var round = 0; round < 3; round++)
            foreach (var (move, run) in natives)
            {
                // Swaps the script's value of the static in for the script call and the native
                // value back before the native run. Without the swap, each side would build on the
                // other's change.
                var nativeShared = Holder.Shared;
                Holder.Shared = scriptShared;
                d.Invoke(d.GetMethod("Moves", move)!, null, [h]);
                scriptShared = Holder.Shared;
                Holder.Shared = nativeShared;
                run(native);
                // Holder.Shared holds the native value at this point, while scriptShared was saved
                // after the script call.
                Assert.Equal((native.Position, native.Total, Holder.Shared), (h.Position, h.Total, scriptShared));
            }
    }
}
