using Orvane.Engine;
using Orvane.Packages.Tests.Fixtures;

namespace Orvane.Packages.Tests;

/// <summary>Package content as engine objects: the default decoders and the engine's scene loader.</summary>
[Collection("engine scenes")]
public class EngineAssetTests
{
    private static (TestProject Project, AssetPackage Package) Offline()
    {
        var project = new TestProject();
        var coin = project.Location("Sprites/coin.png");
        project.Write("Sprites/coin.png", Png.Solid(4, 2, 255, 200, 0))
            .Write("Textures/sky.png", Png.Solid(3, 3, 0, 0, 255))
            .Write("Data/config.json", "{\"speed\": 2}")
            .Write("Dll/HotUpdateScripts.bytes", TestProject.RandomBytes(256, 4))
            .Write("Prefabs/Coin.template.json", $$"""
                { "objects": [ { "name": "Coin", "components": [ { "type": "Orvane.Engine.SpriteView", "fields": { "sprite": { "asset": "{{coin}}" } } } ] } ] }
                """)
            .Write("Scene/Test.scene", $$"""
                { "name": "Test", "objects": [ { "name": "Hero", "components": [ { "type": "Orvane.Engine.SpriteView", "fields": { "sprite": { "asset": "{{coin}}" } } } ] } ] }
                """);
        project.Pack();
        foreach (var file in Directory.EnumerateFiles(project.OutputRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(project.BuiltinRoot, Path.GetRelativePath(project.OutputRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var manager = new PackageManager(new PackageManagerOptions
        {
            CacheRoot = project.CacheRoot,
            BuiltinRoot = project.BuiltinRoot,
            VerificationKey = project.VerificationKey,
            Log = (_, _) => { },
            Decoders = EngineAssets.CreateDecoders(),
            SceneLoader = new EngineSceneLoader(),
        });
        var package = manager.CreatePackage("Main");
        var init = package.InitializeAsync(new OfflineModeParameters());
        init.Task.Wait(TimeSpan.FromSeconds(10));
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        return (project, package);
    }

    [Fact]
    public void Images_raw_files_and_templates_become_engine_objects()
    {
        var (project, package) = Offline();
        using var _ = project;

        var sky = package.LoadAssetSync<Texture2D>(project.Location("Textures/sky.png")).GetAssetObject<Texture2D>()!;
        Assert.Equal((3, 3), (sky.width, sky.height));
        var coin = package.LoadAssetSync<Sprite>(project.Location("Sprites/coin.png")).GetAssetObject<Sprite>()!;
        Assert.Equal(4, coin.texture.width);
        Assert.Equal(255, coin.texture.GetPixel(0, 0).r * 255, 1);
        Assert.NotNull(package.LoadAssetSync<Texture2D>(project.Location("Sprites/coin.png")).AssetObject);

        var dll = package.LoadAssetSync<RawAsset>(project.Location("Dll/HotUpdateScripts.bytes")).GetAssetObject<RawAsset>()!;
        Assert.Equal(256, dll.bytes.Length);
        Assert.Equal("{\"speed\": 2}", package.LoadAssetSync<RawAsset>(project.Location("Data/config.json")).GetAssetObject<RawAsset>()!.text);
        Assert.Null(package.LoadAssetSync<Texture2D>(project.Location("Data/config.json")).AssetObject);

        var templateHandle = package.LoadAssetSync<SceneObject>(project.Location("Prefabs/Coin.template.json"));
        var template = templateHandle.GetAssetObject<SceneObject>()!;
        Assert.Equal("Coin", template.name);
        var view = template.GetComponent<SpriteView>()!;
        Assert.Equal(4, view.sprite!.texture.width);

        // Nothing else holds the template; releasing it lets it and its sprite go.
        templateHandle.Release();
        package.UnloadUnusedAssets();
        Assert.True(template.IsDestroyed);
        Assert.DoesNotContain(project.Location("Prefabs/Coin.template.json"), package.LoadedAssets().Keys);
    }

    [Fact]
    public async Task Package_scenes_load_into_the_engine_with_their_assets()
    {
        var (project, package) = Offline();
        using var _ = project;

        var handle = package.LoadSceneAsync(project.Location("Scene/Test.scene"), SceneMode.Single);
        await handle;
        Assert.True(handle.Status == OperationStatus.Succeeded, handle.Error);
        var scene = Assert.IsType<Scene>(handle.SceneObject);
        Assert.Equal("Test", scene.name);
        Assert.Same(scene, Scenes.Active);
        var hero = scene.GetRootObjects().Single();
        Assert.Equal(2, hero.GetComponent<SpriteView>()!.sprite!.texture.height);
        Assert.Contains(project.Location("Sprites/coin.png"), package.LoadedAssets().Keys);

        // The resolver is back to the engine's own once the load is over.
        Assert.Null(SceneFile.AssetResolver(project.Location("Sprites/coin.png"), typeof(Sprite)));
    }
}
