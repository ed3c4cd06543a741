using System.Text;

namespace Orvane.Packages;

/// <summary>
/// The local cache of one package: &lt;cache&gt;/&lt;platform&gt;/&lt;package&gt;/ with verified content files in
/// files/, received (still signed) manifests in manifests/, downloads in progress in partial/, and
/// active.txt naming the version that loads use. Files enter files/ only by an atomic move after they
/// were verified, so anything found there under its hash name is good.
/// </summary>
sealed class PackageCache
{
    const string ActiveFileName = "active.txt";
    const string PartialFolder = "partial";

    public string Root { get; }
    public string FilesFolder { get; }
    public string ManifestsFolder { get; }
    public string PartialFilesFolder { get; }

    public PackageCache(string cacheRoot, string platform, string package)
    {
        Root = PackageLayout.PackageFolder(cacheRoot, platform, package);
        FilesFolder = Path.Combine(Root, PackageLayout.FilesFolder);
        ManifestsFolder = Path.Combine(Root, PackageLayout.ManifestFolder);
        PartialFilesFolder = Path.Combine(Root, PartialFolder);
    }

    public void EnsureFolders()
    {
        Directory.CreateDirectory(FilesFolder);
        Directory.CreateDirectory(ManifestsFolder);
        Directory.CreateDirectory(PartialFilesFolder);
    }

    public string ContentPath(string file) => SafeNames.ResolveInside(FilesFolder, SafeNames.RequireFileName(file, "Content file name"));

    public string PartialPath(string file) => SafeNames.ResolveInside(PartialFilesFolder, SafeNames.RequireFileName(file, "Content file name") + ".part");

    public string ManifestPath(string version) => SafeNames.ResolveInside(ManifestsFolder, PackageLayout.ManifestFileName(version));

    /// <summary>True when the verified content file is in the cache with the expected size.</summary>
    public bool Has(ManifestAsset asset)
    {
        var info = new FileInfo(ContentPath(asset.File));
        return info.Exists && info.Length == asset.Size;
    }

    public long PartialLength(ManifestAsset asset)
    {
        var info = new FileInfo(PartialPath(asset.File));
        return info.Exists ? info.Length : 0;
    }

    /// <summary>The lengths of all partial downloads, by content file name, from one look at the folder.</summary>
    public Dictionary<string, long> PartialLengths()
    {
        var lengths = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!Directory.Exists(PartialFilesFolder)) return lengths;
        foreach (var info in new DirectoryInfo(PartialFilesFolder).EnumerateFiles("*.part"))
            lengths[info.Name[..^".part".Length]] = info.Length;
        return lengths;
    }

    public string? ReadActiveVersion()
    {
        var path = Path.Combine(Root, ActiveFileName);
        if (!File.Exists(path)) return null;
        var version = File.ReadAllText(path, Encoding.UTF8).Trim();
        return SafeNames.IsSafeFileName(version) ? version : null;
    }

    public void WriteActiveVersion(string version)
    {
        EnsureFolders();
        PackageBuilder.WriteAtomically(Path.Combine(Root, ActiveFileName), Encoding.UTF8.GetBytes(SafeNames.RequireFileName(version, "Package version")));
    }

    public void StoreManifest(string version, byte[] signedFile)
    {
        EnsureFolders();
        PackageBuilder.WriteAtomically(ManifestPath(version), signedFile);
    }

    public byte[]? ReadManifestFile(string version)
    {
        var path = ManifestPath(version);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
