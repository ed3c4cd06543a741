using System.Text;

namespace Orvane.Packages;

/// <summary>What a decoder receives: the asset, its verified content and the type the caller asked for.</summary>
public sealed class AssetContent
{
    internal AssetContent(AssetPackage package, ManifestAsset asset, byte[] bytes, Type requestedType)
    {
        Package = package;
        Asset = asset;
        Bytes = bytes;
        RequestedType = requestedType;
    }

    public AssetPackage Package { get; }
    public ManifestAsset Asset { get; }
    public string Location => Asset.Location;
    public AssetKind Kind => Asset.Kind;
    public byte[] Bytes { get; }
    /// <summary>The type asked for; <see cref="object"/> for an untyped load.</summary>
    public Type RequestedType { get; }

    internal List<AssetHandle> Held { get; } = [];

    /// <summary>
    /// Loads an asset this one names, synchronously, and keeps it loaded for as long as this one is. Gives
    /// none when the asset is not in the package or fails to load.
    /// </summary>
    public object? LoadDependency(string location, Type type)
    {
        if (!Package.Contains(location)) return null;
        var handle = Package.LoadAssetSync(location, type);
        if (handle.Status != OperationStatus.Succeeded) { handle.Release(); return null; }
        Held.Add(handle);
        return handle.AssetObject;
    }
}

/// <summary>
/// Turns content into asset objects, by kind. Decoders run on the thread that asked for the asset (the
/// main thread for engine objects); reading and verifying the content happens before, on a worker for
/// asynchronous loads. The defaults serve bytes and text; the engine adapters (Orvane.Packages.Engine) add its kinds.
/// </summary>
public sealed class AssetDecoders
{
    private readonly Dictionary<AssetKind, Func<AssetContent, object?>> _decoders = [];

    /// <summary>Only bytes and text (<see cref="byte"/>[] or <see cref="string"/>), for tools without an engine.</summary>
    public static AssetDecoders CreateBytesAndText()
    {
        var decoders = new AssetDecoders();
        decoders.Register(AssetKind.Raw, DecodeBytesOrText);
        decoders.Register(AssetKind.Text, DecodeBytesOrText);
        return decoders;
    }

    /// <summary>
    /// Runs when a loaded asset is let go by <see cref="AssetPackage.UnloadUnusedAssets"/> (after
    /// <see cref="IDisposable.Dispose"/> for disposable assets); the engine destroys its objects here.
    /// </summary>
    public Action<object>? Release { get; set; }

    /// <summary>Sets the decoder of <paramref name="kind"/>, replacing an earlier one.</summary>
    public void Register(AssetKind kind, Func<AssetContent, object?> decoder) => _decoders[kind] = decoder;

    public bool Handles(AssetKind kind) => _decoders.ContainsKey(kind);

    internal object Decode(AssetContent content)
    {
        if (!_decoders.TryGetValue(content.Kind, out var decoder))
            throw new PackageException($"\"{content.Location}\" is a {content.Kind} asset and no decoder for that kind is registered{(content.Kind == AssetKind.Scene ? "; load scenes with LoadSceneAsync" : "")}.");
        var result = decoder(content) ?? throw new PackageException($"\"{content.Location}\" could not be decoded as {content.RequestedType.Name}.");
        if (!content.RequestedType.IsInstanceOfType(result))
            throw new PackageException($"\"{content.Location}\" is a {result.GetType().Name}, not a {content.RequestedType.Name}.");
        return result;
    }

    /// <summary>Raw and text assets as byte[] or string; any other request gets the bytes (or text for text assets).</summary>
    public static object DecodeBytesOrText(AssetContent content)
    {
        if (content.RequestedType == typeof(string)) return Encoding.UTF8.GetString(content.Bytes);
        if (content.RequestedType == typeof(byte[])) return content.Bytes;
        return content.Kind == AssetKind.Text ? Encoding.UTF8.GetString(content.Bytes) : content.Bytes;
    }
}
