/*
 * Exercises the loading side of AssetMgr: synchronous, asynchronous, raw and scene loads from
 * signed built-in packages. The constructor builds the packages Main and AddOn1, points AssetMgr
 * at a new manager and runs the update of both, since the tests load from packages that are
 * already set up. Asynchronous work finishes inside engine frames, so tests start a load, step
 * frames until its task is complete and then look at the result.
 */
using Orvane.Core;
using Orvane.Engine;
using Orvane.Packages;
using Orvane.Tests.Launch;

namespace Orvane.Tests.Assets;

public class AssetLoadingTests : LaunchTest
{
    private const string SceneFile = """
        { "name": "Extra", "objects": [ { "name": "Marker" } ] }
        """;
    private const string TemplateFile = """
        { "objects": [ { "name": "Thing" } ] }
        """;

    private static readonly string Text = PackageRig.Location("Data/a.txt");
    private static readonly string Template = PackageRig.Location("Prefabs/Thing.template.json");
    private static readonly string Scene = PackageRig.Location("Scene/Extra.scene");
    private static readonly string Dll = PackageRig.Location("Dll/HotUpdateScripts.bytes");

    private readonly PackageRig _rig = new();

    /// <summary>
    /// The order matters: files are written before they are packed, and the manager and updater
    /// exist before UpdatePackage is called. In Standalone mode the packages come from the built-in
    /// folder, so no server is started and the address is a placeholder.
    /// </summary>
    public AssetLoadingTests()
    {
        _rig.Write("Data/a.txt", "alpha")
            .Write("Prefabs/Thing.template.json", TemplateFile)
            .Write("Scene/Extra.scene", SceneFile)
            .Write("Dll/HotUpdateScripts.bytes", [1, 2, 3, 4]);
        // This file exists in AddOn1 alone, so loading it shows that the package argument selects
        // where an asset is looked up.
        _rig.Write("Data/b.txt", "beta", package: "AddOn1");
        _rig.Pack(builtin: true);
        _rig.Pack("AddOn1", builtin: true);
        _rig.UseNewManager();
        PackageRig.AddUpdater(Updater.UpdateMode.Standalone, "http://127.0.0.1:9/unused");
        foreach (var package in new[] { "Main", "AddOn1" })
        {
            var update = AssetMgr.UpdatePackage(package);
            FramesUntil(() => update.IsCompleted, "the set-up of " + package);
            Assert.True(update.IsCompletedSuccessfully, update.Exception?.ToString());
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Steps frames instead of blocking, because a blocked test thread would run no frames and the
    /// load could not continue. GetResult then rethrows the load's own exception rather than an
    /// AggregateException.
    /// </summary>
    private static T Wait<T>(Task<T> task)
    {
        FramesUntil(() => task.IsCompleted, "a load");
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Synchronous_loads_give_the_asset_as_asked_or_none()
    {
        Assert.Equal("alpha", AssetMgr.Load<string>(Text));
        Assert.Equal("alpha", AssetMgr.Load<string>(Text, (string?)null));
        Assert.Null(AssetMgr.Load<SceneObject>(Text)); // exists, but is no template
        Assert.Null(AssetMgr.Load<string>(PackageRig.Location("Data/missing.txt")));
        Assert.Equal("beta", AssetMgr.Load<string>(PackageRig.Location("Data/b.txt", "AddOn1"), "AddOn1"));

        var template = AssetMgr.Load(Template, typeof(SceneObject), out var handle);
        Assert.IsType<SceneObject>(template);
        // Repeated loads share one asset object, but each call that gives out a handle makes a new
        // one, so callers release theirs independently.
        Assert.Same(template, handle.AssetObject);
        Assert.Same(template, AssetMgr.Load<SceneObject>(Template, "Main", out var second));
        Assert.NotSame(handle, second);
        Assert.Same(template, AssetMgr.Load(Template, null, typeof(SceneObject)));
    }

    [Fact]
    public void Asynchronous_loads_without_a_package_read_the_main_package()
    {
        var plain = Wait(AssetMgr.LoadAsync(Template, typeof(SceneObject)));
        // A null package name means Main, as leaving the name out does; both calls therefore yield
        // the same object.
        var named = Wait(AssetMgr.LoadAsync(Template, null, typeof(SceneObject)));
        Assert.NotNull(plain);
        Assert.Same(plain, named);
        Assert.Equal("alpha", Wait(AssetMgr.LoadAsync<string>(Text)));
        Assert.Null(Wait(AssetMgr.LoadAsync<SceneObject>(Text)));

        var (asset, handle) = Wait(AssetMgr.LoadAsyncWithHandle<SceneObject>(Template));
        Assert.Same(plain, asset);
        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        // A missing asset does not fault the task: the caller gets a null asset with a handle
        // whose status is Failed.
        var (missing, failed) = Wait(AssetMgr.LoadAsyncWithHandle(PackageRig.Location("Data/none.txt"), "Main", typeof(string)));
        Assert.Null(missing);
        Assert.Equal(OperationStatus.Failed, failed.Status);
    }

    [Fact]
    public void An_unknown_package_is_an_error_of_the_caller_thrown_or_faulted()
    {
        Assert.Throws<PackageException>(() => AssetMgr.Load<string>(Text, "Nope"));
        Assert.Throws<PackageException>(() => AssetMgr.LoadRaw(Text, "Nope"));
        // The asynchronous call must not throw here; the error is carried by the task, and
        // GetBaseException takes it out of the AggregateException.
        var task = AssetMgr.LoadAsync<string>(Text, "Nope");
        FramesUntil(() => task.IsCompleted, "the load");
        Assert.IsType<PackageException>(task.Exception!.GetBaseException());
        AssetMgr.RemoveUnusedAssets("Nope"); // no such package: nothing to release, no error
    }

    [Fact]
    public void Raw_loads_return_the_handle_itself()
    {
        var raw = AssetMgr.LoadRaw(Dll);
        Assert.Equal([1, 2, 3, 4], raw.GetRawFileData());
        var later = Wait(AssetMgr.LoadRawAsync(Dll, "Main"));
        Assert.Equal([1, 2, 3, 4], later.GetRawFileData());
        // A missing raw file still yields a handle, and the handle's data is null.
        Assert.Null(AssetMgr.LoadRaw(PackageRig.Location("Dll/none.bytes")).GetRawFileData());
    }

    [Fact]
    public void The_boot_reads_the_packaged_assembly_through_the_facade()
    {
        AssetMgr.InstallPackagedFileLoader(); // the boot tests put loaders of their own in its place
        var bytes = Wait(DllMgr.GetDllBytes("HotUpdateScripts", editor: false));
        Assert.Equal([1, 2, 3, 4], bytes);
    }

    [Fact]
    public void LoadScene_returns_at_once_with_a_warning_and_the_scene_arrives_later()
    {
        // as in the game, the load's continuations come back to the frame loop (without the main-thread context they
        // would go on on a pool thread, and the scene could arrive before the first check)
        var previous = SynchronizationContext.Current;
        Orvane.Engine.Engine.InstallMainThread();
        // The context is needed while LoadScene starts, as that is when its continuations capture
        // it. The finally block puts the previous one back even if the call throws.
        try { AssetMgr.LoadScene(Scene, additive: true); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }

        // No frame has run since the call, so the scene cannot have arrived yet.
        Assert.Null(Scenes.ByName("Extra"));
        Assert.Equal(Core.Log.WarningPrefix + "LoadScene will not wait for scene loading complete. Use LoadSceneAsync instead.",
            Assert.Single(Log.Lines(LogLevel.Warning)));
        FramesUntil(() => Scenes.ByName("Extra") is not null, "the scene");
        Assert.Equal(["Marker"], Scenes.ByName("Extra")!.GetRootObjects().Select(o => o.name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_LoadSceneAsync_the_main_package_has_let_go_of_unreferenced_assets(bool additive)
    {
        var template = AssetMgr.Load<SceneObject>(Template, out var handle)!;
        handle.Release();
        var main = AssetMgr.Manager.GetPackage("Main");
        // Releasing the last handle does not unload the asset by itself; it stays in the package
        // until unused assets are removed. Without this check the later absence would prove
        // nothing.
        Assert.Contains(Template, main.LoadedAssets().Keys);

        var load = AssetMgr.LoadSceneAsync(Scene, additive);
        FramesUntil(() => load.IsCompleted, "the scene");

        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        Assert.NotNull(Scenes.ByName("Extra"));
        // One scene is open before the load: an additive load joins it and gives 2, a plain load
        // replaces it and gives 1.
        Assert.Equal(additive ? 2 : 1, Scenes.Count);
        Assert.DoesNotContain(Template, main.LoadedAssets().Keys);
        // The local still holds its reference, so this is true because the engine's == treats a
        // destroyed object as null. Assert.Null compares the reference and would fail here.
        Assert.True(template == null);
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_faults_LoadSceneAsync()
    {
        var load = AssetMgr.LoadSceneAsync(PackageRig.Location("Scene/None.scene"));
        FramesUntil(() => load.IsCompleted, "the scene");

        // Unlike an asset load, which gives null for a missing location, a missing scene is an
        // exception, and its message names the scene.
        var e = Assert.IsType<InvalidOperationException>(load.Exception!.GetBaseException());
        Assert.Contains("None.scene", e.Message);
    }
}
