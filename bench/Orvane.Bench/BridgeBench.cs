/*
 * Compares script behaviours, hosted through HostBehaviourAdapter, with host behaviours doing
 * equal work. Run compiles the Source text once, then calls Frames for the per-frame update and
 * Raises for a forwarded trigger callback, dividing script results by host results. Both rebuild
 * the world through Boot, warm it up, measure time and allocated bytes, and reset the engine.
 * Engine state is static, so the measurements must follow one another on a single thread.
 */
using System.Diagnostics;
using Ilvex;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Orvane.Core;
using Orvane.Engine;


namespace Orvane.Bench;

using Engine = Orvane.Engine.Engine;

/// <summary>
/// Script behaviours carried by the behaviour adaptor beside host behaviours doing the same work: the per-frame
/// lifecycle through the lifecycle manager, and engine callbacks forwarded by name (implemented and missing).
/// </summary>
internal static class BridgeBench
{
    private const int Objects = 1000;
    private const float Dt = 1f / 60f;

    private const string Source = """
        namespace Game
        {
            using Orvane.Engine;

            public class Ticker : Behaviour
            {
                public int frames, touches;
                protected override void OnUpdate() { frames++; }
                protected override void OnTriggerStay2D(Collider2D other) { touches++; }
            }

            public class Idle : Behaviour { }
        }
        """;

    /// <summary>
    /// Host twin of Game.Ticker; the bodies must stay alike, or the ratio would measure different
    /// work.
    /// </summary>
    private sealed class NativeTicker : Behaviour
    {
        public int Frames, Touches;
        protected override void OnUpdate() => Frames++;
        protected override void OnTriggerStay2D(Collider2D other) => Touches++;
    }

    /// <summary>
    /// Unlike Game.Idle, this one does handle the trigger. It is the host baseline for both
    /// callback figures, the implemented and the missing one.
    /// </summary>
    private sealed class NativeIdle : Behaviour
    {
        public int Touches;
        protected override void OnTriggerStay2D(Collider2D other) => Touches++;
    }

    public static void Run(int frames = 600, int raises = 200_000)
    {
        var dll = Compile();
        Console.WriteLine($"Bridge: {Objects} script behaviours vs {Objects} host behaviours, {frames} frames; {raises} forwarded callbacks");

        // Bytes are per frame for all objects together, so 32,000 would mean 32 per behaviour.
        var (scriptFrame, scriptFrameBytes) = Frames(frames, dll, script: true);
        var (nativeFrame, nativeFrameBytes) = Frames(frames, dll, script: false);
        Console.WriteLine($"  frame update, script/host time per frame: {scriptFrame / nativeFrame:F1}x; bytes per frame script {scriptFrameBytes:F0}, host {nativeFrameBytes:F0}");

        var (implemented, implementedBytes) = Raises(raises, dll, "Game.Ticker");
        var (missing, missingBytes) = Raises(raises, dll, "Game.Idle");
        var (native, nativeBytes) = Raises(raises, dll, null);
        Console.WriteLine($"  trigger-stay forwarded to a script method, script/host time: {implemented / native:F1}x; bytes per call {implementedBytes:F2} (host {nativeBytes:F2})");
        Console.WriteLine($"  trigger-stay the script lacks (one flag test), script/host time: {missing / native:F1}x; bytes per call {missingBytes:F2}");
        Console.WriteLine();
    }

    /// <summary>
    /// Starts from an empty engine so that objects of an earlier measurement do not add to this
    /// one. The host runs go through it too, which keeps the surroundings equal. The caller
    /// disposes the domain.
    /// </summary>
    private static ScriptDomain Boot(byte[] dll)
    {
        // The alias above makes this the class; without it the name would resolve to the
        // Orvane.Engine namespace.
        Engine.Reset();
        LifeCycleMgr.Initialize();
        var domain = new ScriptDomain(IlvexJITFlag.None);
        domain.LoadAssembly(new MemoryStream(dll));
        domain.RegisterCrossTypeAdaptor(new HostBehaviourAdapter());
        return domain;
    }

    /// <summary>
    /// AddComponent creates just the host-side adaptor. Instantiate then ties it to the script
    /// type, and HandleCreate comes last because it needs that script instance.
    /// </summary>
    private static HostBehaviourAdapter.Adaptor Attach(SceneObject so, ScriptType type)
    {
        var adaptor = so.AddComponent<HostBehaviourAdapter.Adaptor>();
        HostBehaviourAdapter.Instantiate(adaptor, type);
        adaptor.HandleCreate();
        return adaptor;
    }

    /// <summary>
    /// Populates the scene with script or host tickers and averages over the given frames, which
    /// must be above zero for the divisions to mean anything.
    /// </summary>
    private static (double SecondsPerFrame, double BytesPerFrame) Frames(int frames, byte[] dll, bool script)
    {
        using var domain = Boot(dll);
        var ticker = domain.GetType("Game.Ticker")!;
        for (var i = 0; i < Objects; i++)
        {
            var so = new SceneObject("o" + i);
            if (script) Attach(so, ticker);
            else so.AddComponent<NativeTicker>();
        }
        Engine.RunFrames(10, Dt);   // activation, creation and start passes
        // Holds the starting count first and the difference later. The reading after the run is
        // taken once the watch has stopped, so it is not timed.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        Engine.RunFrames(frames, Dt);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Comes before the domain is disposed at the end of the method, so the scene is reset
        // while its script objects still have a live domain.
        Engine.Reset();
        return (watch.Elapsed.TotalSeconds / frames, (double)bytes / frames);
    }

    /// <summary>
    /// A null scriptType selects the host baseline; otherwise the named script type is attached.
    /// </summary>
    private static (double SecondsPerCall, double BytesPerCall) Raises(int raises, byte[] dll, string? scriptType)
    {
        using var domain = Boot(dll);
        var so = new SceneObject("target");
        if (scriptType is not null) Attach(so, domain.GetType(scriptType)!);
        else so.AddComponent<NativeIdle>();
        var other = new SceneObject("other").AddComponent<BoxCollider2D>();
        Engine.RunFrames(10, Dt);
        // Warm-up for the callback path itself, which the ten frames alone need not reach.
        for (var i = 0; i < 1000; i++) EngineCallbacks.TriggerStay2D(so, other);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < raises; i++) EngineCallbacks.TriggerStay2D(so, other);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Engine.Reset();
        return (watch.Elapsed.TotalSeconds / raises, (double)bytes / raises);
    }

    /// <summary>
    /// References all trusted platform assemblies, not just the framework's, and adds the ones that
    /// hold Log and SceneObject. Compile errors throw here, before anything is measured.
    /// </summary>
    private static byte[] Compile()
    {
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Log).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(SceneObject).Assembly.Location));
        var compilation = CSharpCompilation.Create("BridgeBenchScripts", [CSharpSyntaxTree.ParseText(Source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));
        using var dll = new MemoryStream();
        var result = compilation.Emit(dll);
        if (!result.Success) throw new InvalidOperationException(string.Join("\n", result.Diagnostics));
        return dll.ToArray();
    }
}
