using System.Text;
using Orvane.Engine;

namespace Orvane.Packages;

/// <summary>
/// Turns package content into the engine's objects: raw assets, textures, sprites and templates, and scenes
/// through <see cref="EngineSceneLoader"/>. Assets that scenes and templates name are loaded from the same
/// package and stay loaded as long as the scene or template that named them.
/// </summary>
public static class EngineAssets
{
    /// <summary>Bytes and text, and the engine's kinds: raw assets, textures, sprites and templates.</summary>
    public static AssetDecoders CreateDecoders()
    {
        var decoders = new AssetDecoders();
        Register(decoders);
        return decoders;
    }

    public static void Register(AssetDecoders decoders)
    {
        decoders.Register(AssetKind.Raw, DecodeRaw);
        decoders.Register(AssetKind.Text, DecodeRaw);
        decoders.Register(AssetKind.Texture, DecodeTexture);
        decoders.Register(AssetKind.Sprite, content => content.RequestedType == typeof(Texture2D)
            ? DecodeTexture(content)
            : new Sprite(DecodeTexture(content)) { name = LeafName(content.Location) });
        decoders.Register(AssetKind.Template, content =>
        {
            using var _ = ResolveAssetsFrom(content.LoadDependency);
            return Templates.Read(content.Bytes, content.Location);
        });
        decoders.Release = asset =>
        {
            if (asset is EngineObject engineObject) EngineObject.DestroyImmediate(engineObject);
        };
    }

    /// <summary>Text for a <see cref="string"/> request, bytes for a <see cref="byte"/>[] request, otherwise a <see cref="RawAsset"/>.</summary>
    public static object DecodeRaw(AssetContent content)
    {
        if (content.RequestedType == typeof(string)) return Encoding.UTF8.GetString(content.Bytes);
        if (content.RequestedType == typeof(byte[])) return content.Bytes;
        return new RawAsset(content.Bytes) { name = LeafName(content.Location) };
    }

    private static Texture2D DecodeTexture(AssetContent content) => Texture2D.Decode(content.Bytes, content.Location);

    private static string LeafName(string location) => SceneFile.DefaultName(location);

    /// <summary>
    /// While the result is undisposed, {"asset": path} fields of scene and template files are looked up with
    /// <paramref name="load"/> first and with the engine's previous resolver when it gives none. Main thread only.
    /// </summary>
    public static IDisposable ResolveAssetsFrom(Func<string, Type, object?> load)
    {
        var previous = SceneFile.AssetResolver;
        SceneFile.AssetResolver = (path, type) => load(path, type) as EngineObject ?? previous(path, type);
        return new Restore(previous);
    }

    private sealed class Restore(Func<string, Type, EngineObject?> previous) : IDisposable
    {
        public void Dispose() => SceneFile.AssetResolver = previous;
    }
}

/// <summary>
/// Loads package scenes with the engine's scene loader once they may become active. Loads run in the order
/// they become ready; the priority is passed on but has nothing to reorder here, because a scene file is
/// read in one step on the main thread.
/// </summary>
public sealed class EngineSceneLoader : ISceneLoader
{
    public async Task<object> LoadSceneAsync(SceneLoadRequest request)
    {
        await request.ActivationAllowed;
        using var _ = EngineAssets.ResolveAssetsFrom(request.LoadDependency);
        return Scenes.Load(request.Bytes, request.Location, ToEngine(request.Mode));
    }

    public static SceneLoadMode ToEngine(SceneMode mode) => mode switch
    {
        SceneMode.Single => SceneLoadMode.Single,
        SceneMode.Additive => SceneLoadMode.Additive,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a scene load mode."),
    };
}
