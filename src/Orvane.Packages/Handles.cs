using System.Text;

namespace Orvane.Packages;

/// <summary>
/// The handle of one loaded asset. While any handle of an asset is unreleased, the asset stays loaded;
/// once all are released, <see cref="AssetPackage.UnloadUnusedAssets"/> lets it go. Releasing twice is harmless.
/// </summary>
public sealed class AssetHandle : PackageOperation
{
    private readonly AssetPackage _package;
    internal LoadedAsset? Entry { get; private set; }
    private object? _asset;
    private int _released;

    internal AssetHandle(AssetPackage package, string location, Type requestedType)
    {
        _package = package;
        Location = location;
        RequestedType = requestedType;
    }

    public string Location { get; }
    public Type RequestedType { get; }
    public AssetPackage Package => _package;
    /// <summary>The asset once loaded; none while loading, after a failure or after release.</summary>
    public object? AssetObject => IsValid ? _asset : null;
    public bool IsValid => Volatile.Read(ref _released) == 0;

    public T? GetAssetObject<T>() where T : class => AssetObject as T;

    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        if (Entry is { } entry) _package.ReleaseEntry(entry);
    }

    internal void Attach(LoadedAsset entry) => Entry = entry;

    internal void Complete(object asset)
    {
        _asset = asset;
        Succeed();
    }

    internal void Failed(string error)
    {
        if (Entry is { } entry && Interlocked.Exchange(ref _released, 1) == 0) _package.ReleaseEntry(entry);
        Entry = null;
        Fail(error);
    }
}

/// <summary>The handle of one raw file: its verified bytes, read as bytes or UTF-8 text.</summary>
public sealed class RawFileHandle : PackageOperation
{
    private byte[]? _bytes;

    internal RawFileHandle(string location) => Location = location;

    public string Location { get; }
    public bool IsValid => _bytes is not null;

    /// <summary>The file's bytes; none when the load failed or the handle was released.</summary>
    public byte[]? GetRawFileData() => _bytes;

    public string? GetRawFileText() => _bytes is null ? null : Encoding.UTF8.GetString(_bytes);

    public void Release() => _bytes = null;

    internal void Complete(byte[] bytes)
    {
        _bytes = bytes;
        Succeed();
    }

    internal void Failed(string error) => Fail(error);
}

/// <summary>One asset kept loaded by its handles; owned by its package.</summary>
internal sealed class LoadedAsset(string location, Type type)
{
    public string Location { get; } = location;
    public Type Type { get; } = type;
    public object? Asset;
    public int RefCount;
    public Task? Loading;
    public readonly List<AssetHandle> Dependencies = [];
}
