using Ilvex;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Support;

namespace Orvane.Tests.Bridge;

/// <summary>
/// Script code moving a scene object every frame: the engine's vectors and rotations crossing host members should
/// stay on the interpreter's stack through the value type binders, allocating nothing per call.
/// </summary>
public sealed class HostStructAllocationTests : IDisposable
{
    private static readonly Lazy<byte[]> Scripts = new(() => ScriptCompiler.Compile("""
        using Orvane.Engine;
        namespace Game
        {
            public static class Moves
            {
                public static void Fall(SceneObject so) { var p = so.placement.position; p.y -= 0.01f; so.placement.position = p; }
                public static void Turn(SceneObject so, float angle) { so.placement.rotation = Quaternion.Euler(0f, 0f, angle); }
                public static void Read(SceneObject so) { var p = so.placement.position; }
            }
        }
        """, "HotUpdateScripts", [typeof(SceneObject).Assembly]));

    private readonly ScriptDomain _domain = new(IlvexJITFlag.None);

    public HostStructAllocationTests()
    {
        _domain.LoadAssembly(new MemoryStream(Scripts.Value));
        InitOrvane.InitializeScriptDomain(_domain);
    }

    public void Dispose() => _domain.Dispose();

    // Measured: Fall 176 bytes, Turn 32 bytes, Read 64 bytes per call; a game
    // moving 200 items allocates about 53 KB a frame this way (bench/Orvane.Game.Bench).
    [Theory]
    [InlineData("Fall")]
    [InlineData("Turn")]
    [InlineData("Read")]
    public void Moving_a_scene_object_from_script_code_allocates_nothing_per_call(string move)
    {
        var so = new SceneObject("mover");
        var method = _domain.GetMethod("Game.Moves", move)!;
        object[] args = method.ParameterCount == 1 ? [so] : [so, 30f];
        for (var i = 0; i < 100; i++) _domain.Invoke(method, null, args);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) _domain.Invoke(method, null, args);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
