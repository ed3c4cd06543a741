/*
 * Tests loading from data already on the machine: the built-in folder in offline mode and the
 * project folder in simulated mode. Most tests build SampleProject, pack and copy it with
 * ShipBuiltin, and then open it with Offline, in that order, because offline initialisation fails
 * without built-in data. Fake textures, templates and a fake scene loader stand in for engine
 * objects, so a test can see when something is decoded, disposed or activated. LoadedAssets gives
 * the number of holds per location, which the reference counting checks rely on.
 */
using Orvane.Engine;
using Orvane.Packages;
using Orvane.Packages.Tests.Fixtures;

namespace Orvane.Packages.Tests;

public class LoadingTests
{
    /// <summary>
    /// Remembers whether Dispose was called, which is how a test sees that unloading really let the
    /// object go.
    /// </summary>
    private sealed class FakeTexture(byte[] bytes) : IDisposable
    {
        public byte[] Bytes { get; } = bytes;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    private sealed record FakeTemplate(string Text);

    /// <summary>
    /// Records the request first and then waits for permission to activate. A test can therefore
    /// see that a scene has reached the loader while its handle is still not done.
    /// </summary>
    private sealed class FakeSceneLoader : ISceneLoader
    {
        public List<SceneLoadRequest> Requests { get; } = [];
        public async Task<object> LoadSceneAsync(SceneLoadRequest request)
        {
            Requests.Add(request);
            await request.ActivationAllowed;
            return "scene:" + request.Location;
        }
    }

    /// <summary>
    /// The template and Test.scene name a texture by its location in their JSON text, which makes
    /// hero.png and sky.png their dependencies. Other.scene refers to nothing, so loading it adds
    /// no holds on textures.
    /// </summary>
    private static TestProject SampleProject()
    {
        var project = new TestProject();
        project.Write("Textures/hero.png", TestProject.RandomBytes(500, 1))
            .Write("Textures/sky.png", TestProject.RandomBytes(400, 2))
            .Write("Data/a.txt", "alpha")
            .Write("Prefabs/Hero.template", $"{{\"image\":\"{project.Location("Textures/hero.png")}\"}}")
            .Write("Scene/Test.scene", $"{{\"image\":\"{project.Location("Textures/sky.png")}\"}}")
            .Write("Scene/Other.scene", "{}");
        return project;
    }

    /// <summary>
    /// Opens the project in offline mode with the fake decoders and asserts that this worked.
    /// Settings are filled in before Build, and the built-in data must already be there.
    /// </summary>
    private static AssetPackage Offline(TestProject project, PackageManagerOptionsBuilder settings)
    {
        settings.CacheRoot = project.CacheRoot;
        settings.BuiltinRoot = project.BuiltinRoot;
        settings.ProjectFolder = project.ProjectFolder;
        settings.VerificationKey = project.VerificationKey;
        settings.Decoders.Register(AssetKind.Texture, c => new FakeTexture(c.Bytes));
        settings.Decoders.Register(AssetKind.Template, c => new FakeTemplate(System.Text.Encoding.UTF8.GetString(c.Bytes)));
        var manager = new PackageManager(settings.Build());
        var package = manager.CreatePackage(project.Package);
        manager.SetDefaultPackage(package);
        var init = package.InitializeAsync(new OfflineModeParameters());
        // Blocks for at most 10 seconds. Wait returns false when time runs out, and the status
        // check on the next line then fails the test.
        init.Task.Wait(TimeSpan.FromSeconds(10));
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        return package;
    }

    /// <summary>
    /// Packs the project and copies the whole output into the built-in folder. Call it once per
    /// project, because File.Copy throws when the target already exists.
    /// </summary>
    private static void ShipBuiltin(TestProject project)
    {
        project.Pack();
        foreach (var file in Directory.EnumerateFiles(project.OutputRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(project.BuiltinRoot, Path.GetRelativePath(project.OutputRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Follows the hold counts of a template and its texture. Releasing a handle only lowers a
    /// count; UnloadUnusedAssets is what removes an asset with no holds left.
    /// </summary>
    [Fact]
    public async Task Handles_keep_assets_and_their_dependencies_loaded_until_released_and_unloaded()
    {
        using var project = SampleProject();
        ShipBuiltin(project);
        var package = Offline(project, new PackageManagerOptionsBuilder());
        var template = project.Location("Prefabs/Hero.template");
        var hero = project.Location("Textures/hero.png");

        var first = package.LoadAssetAsync<FakeTemplate>(template);
        // Asks for the same asset synchronously while the first load may still be running. Both
        // handles must end up with one shared object, giving two holds.
        var second = package.LoadAssetSync(template, typeof(FakeTemplate));
        await first;
        Assert.Equal(OperationStatus.Succeeded, first.Status);
        Assert.Same(first.AssetObject, second.AssetObject);
        Assert.Equal(2, package.LoadedAssets()[template]);
        Assert.Equal(1, package.LoadedAssets()[hero]); // held by the template

        var texture = package.LoadAssetSync<FakeTexture>(hero);
        // Kept separately because the handle gives null once released, and the object is still
        // needed to check Disposed.
        var textureObject = texture.GetAssetObject<FakeTexture>()!;
        texture.Release();
        texture.Release(); // twice is harmless
        Assert.Null(texture.AssetObject);

        first.Release();
        package.UnloadUnusedAssets();
        Assert.Contains(template, package.LoadedAssets().Keys);
        // The direct handle had raised the texture from 1 hold to 2. If the second Release had
        // counted, it would be at 0 by now and disposed, although the template still needs it.
        Assert.False(textureObject.Disposed);

        second.Release();
        package.UnloadUnusedAssets();
        // One pass clears both: removing the template drops its hold on the texture, which then
        // goes as well.
        Assert.Empty(package.LoadedAssets());
        Assert.True(textureObject.Disposed, "a texture nothing references any more is let go");
    }

    /// <summary>
    /// Goes through a wrong type, an unknown location, a path outside the package and damaged data.
    /// Each gives a failed handle with a reason and does not throw.
    /// </summary>
    [Fact]
    public async Task Failed_loads_give_no_asset_and_say_why()
    {
        using var project = SampleProject();
        ShipBuiltin(project);
        var package = Offline(project, new PackageManagerOptionsBuilder());

        var wrongType = package.LoadAssetSync<FakeTexture>(project.Location("Data/a.txt"));
        Assert.Equal(OperationStatus.Failed, wrongType.Status);
        Assert.Null(wrongType.AssetObject);
        Assert.Contains("not a FakeTexture", wrongType.Error);

        var missing = package.LoadAssetAsync<string>(project.Location("Data/none.txt"));
        await missing;
        Assert.Contains("is not an asset", missing.Error);

        var escape = package.LoadRawFileSync("Assets/../../etc/passwd");
        Assert.Equal(OperationStatus.Failed, escape.Status);
        Assert.Null(escape.GetRawFileData());
        // The failed loads must leave no holds behind; otherwise the assets could not be unloaded
        // later.
        Assert.Empty(package.LoadedAssets());

        // A damaged built-in copy is refused, not decoded.
        var a = package.ActiveManifest!.Find(project.Location("Data/a.txt"))!;
        // Keeps the length at 5 bytes, so only comparing the content with the manifest can find
        // the damage.
        File.WriteAllText(Path.Combine(project.BuiltinRoot, "Android", "Main", "files", a.File), "alphA");
        var damaged = package.LoadRawFileAsync(project.Location("Data/a.txt"));
        await damaged;
        Assert.Contains("does not match its manifest", damaged.Error);
    }

    [Fact]
    public async Task Offline_mode_serves_the_builtin_version_and_has_nothing_to_download()
    {
        using var project = SampleProject();
        ShipBuiltin(project);
        var package = Offline(project, new PackageManagerOptionsBuilder());

        var version = package.RequestPackageVersionAsync();
        await version;
        // There is no server in this mode; the version request is answered from the built-in data.
        Assert.Equal("1", version.PackageVersion);
        Assert.Equal(0, package.CreateResourceDownloader(10, 3, 60).TotalDownloadCount);
        Assert.Equal("alpha", package.LoadAssetSync<string>(project.Location("Data/a.txt")).AssetObject);
        Assert.Equal(File.ReadAllBytes(Path.Combine(project.ProjectFolder, "Assets/HotUpdateResources/Main/Textures/sky.png")),
            package.LoadRawFileSync(project.Location("Textures/sky.png")).GetRawFileData());
    }

    [Fact]
    public async Task Offline_mode_without_builtin_data_or_with_a_forged_manifest_fails_to_initialise()
    {
        using var project = SampleProject();
        var settings = new PackageManagerOptionsBuilder { CacheRoot = project.CacheRoot, BuiltinRoot = project.BuiltinRoot, VerificationKey = project.VerificationKey };
        // The first manager is closed before the data changes. The second part needs a new
        // package, since a package initialises only once.
        using (var manager = new PackageManager(settings.Build()))
        {
            var init = manager.CreatePackage("Main").InitializeAsync(new OfflineModeParameters());
            await init;
            Assert.Contains("no built-in data", init.Error);
        }

        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        ShipBuiltin(project);
        project.Pack(key: other); // version 2 signed by a stranger
        File.Copy(Path.Combine(project.PackageOutput, "manifests", "2.manifest"), Path.Combine(project.BuiltinRoot, "Android", "Main", "manifests", "2.manifest"));
        // Version 1 in the same folder is still valid, so version.txt has to name version 2 for
        // the forged manifest to be read. The start then fails and does not fall back to version
        // 1.
        File.WriteAllText(Path.Combine(project.BuiltinRoot, "Android", "Main", "version.txt"), "2");
        using (var manager = new PackageManager(settings.Build()))
        {
            var init = manager.CreatePackage("Main").InitializeAsync(new OfflineModeParameters());
            await init;
            Assert.Contains("signature does not verify", init.Error);
        }
    }

    [Fact]
    public async Task Simulated_mode_reads_the_project_folder_as_it_is_now()
    {
        using var project = SampleProject();
        // No verification key is set and nothing is packed, as simulated mode reads the source
        // files directly.
        var settings = new PackageManagerOptionsBuilder { CacheRoot = project.CacheRoot, BuiltinRoot = project.BuiltinRoot, ProjectFolder = project.ProjectFolder };
        using var manager = new PackageManager(settings.Build());
        var package = manager.CreatePackage("Main");
        var init = package.InitializeAsync(new SimulatedModeParameters(manager.SimulateBuild("Main")));
        await init;
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        // The second call returns the first operation even though it asks for another mode.
        Assert.Same(init, package.InitializeAsync(new OfflineModeParameters())); // initialises once

        Assert.Equal("alpha", package.LoadRawFileSync(project.Location("Data/a.txt")).GetRawFileText());
        // Written after initialisation, so the next load shows that content is read from the
        // project at load time.
        project.Write("Data/a.txt", "edited");
        var raw = package.LoadRawFileAsync(project.Location("Data/a.txt"));
        await raw;
        Assert.Equal("edited", raw.GetRawFileText());
        Assert.Empty(Directory.GetDirectories(project.Root, "out"));
    }

    /// <summary>
    /// Walks through delayed activation, an additive load and a replacing load, and checks when the
    /// holds of a scene are given up.
    /// </summary>
    [Fact]
    public async Task Scenes_load_after_their_assets_and_a_single_load_releases_the_scenes_it_replaces()
    {
        using var project = SampleProject();
        ShipBuiltin(project);
        var loader = new FakeSceneLoader();
        var package = Offline(project, new PackageManagerOptionsBuilder { SceneLoader = loader });
        var test = project.Location("Scene/Test.scene");
        var sky = project.Location("Textures/sky.png");

        var first = package.LoadSceneAsync(test, SceneMode.Single, activateOnLoad: false, priority: 100);
        while (loader.Requests.Count == 0) await Task.Delay(5);
        Assert.False(first.IsDone, "a scene loaded with activate-when-loaded off waits for ActivateScene");
        // The scene is not active yet but its texture is already held, so dependencies load before
        // the loader is called.
        Assert.Equal(1, package.LoadedAssets()[sky]);
        Assert.Equal(100, loader.Requests[0].Priority);
        first.ActivateScene();
        await first;
        Assert.Equal("scene:" + test, first.SceneObject);

        var additive = package.LoadSceneAsync(project.Location("Scene/Other.scene"), SceneMode.Additive);
        await additive;
        Assert.False(first.IsUnloaded);

        // Leaving out the mode acts as a single load, so both earlier scenes are unloaded, the
        // additive one included.
        var replacing = package.LoadSceneAsync(project.Location("Scene/Other.scene"));
        await replacing;
        Assert.True(first.IsUnloaded);
        Assert.True(additive.IsUnloaded);
        package.UnloadUnusedAssets();
        Assert.DoesNotContain(sky, package.LoadedAssets().Keys);

        var notAScene = package.LoadSceneAsync(project.Location("Data/a.txt"));
        await notAScene;
        Assert.Contains("not a scene", notAScene.Error);
    }

    [Fact]
    public async Task Without_a_scene_loader_scene_loads_fail_clearly()
    {
        using var project = SampleProject();
        ShipBuiltin(project);
        var package = Offline(project, new PackageManagerOptionsBuilder());
        var handle = package.LoadSceneAsync(project.Location("Scene/Test.scene"));
        await handle;
        Assert.Contains("No scene loader", handle.Error);
        // The scene's own assets must be released again when the load fails for lack of a loader.
        Assert.Empty(package.LoadedAssets());
    }
}
