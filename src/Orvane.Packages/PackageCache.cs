using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Orvane.Packages;

/// <summary>
/// The local cache of one package: &lt;cache&gt;/&lt;platform&gt;/&lt;package&gt;/ with verified content files in
/// files/, received (still signed) manifests in manifests/, downloads in progress in partial/, and
/// active.txt naming the version that loads use. Files enter files/ only by an atomic move after they
/// were verified; a file damaged there later is found by <see cref="IsIntact"/> before an update trusts it.
/// update.lock is held (an OS file lock, gone with its process however that ends) by the one client that
/// downloads into, activates in or cleans the cache at a time.
/// </summary>
internal sealed class PackageCache
{
    private const string ActiveFileName = "active.txt";
    private const string PartialFolder = "partial";
    private const string LockFileName = "update.lock";
    private const int HashBufferSize = 128 * 1024;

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

    /// <summary>
    /// True when the cached content file is there and its size and SHA-256 match; reads the file in pieces.
    /// </summary>
    public bool IsIntact(ManifestAsset asset)
    {
        var path = ContentPath(asset.File);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            if (stream.Length != asset.Size) return false;
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            HashStream(stream, hash);
            return string.Equals(Convert.ToHexStringLower(hash.GetHashAndReset()), asset.Sha256, StringComparison.Ordinal);
        }
        catch (FileNotFoundException) { return false; }
        catch (DirectoryNotFoundException) { return false; }
    }

    /// <summary>Feeds the rest of <paramref name="stream"/> to <paramref name="hash"/> through one pooled buffer.</summary>
    public static void HashStream(Stream stream, IncrementalHash hash)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(HashBufferSize);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, HashBufferSize)) > 0) hash.AppendData(buffer, 0, read);
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>Takes the cache's update lock when no other client holds it; dispose the stream to let go.</summary>
    public FileStream? TryLock()
    {
        EnsureFolders();
        try { return new FileStream(Path.Combine(Root, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException))
        {
            return null;
        }
    }

    /// <summary>
    /// Takes the cache's update lock, waiting up to <paramref name="wait"/> while another client holds it
    /// (<paramref name="waiting"/> is called once when the wait begins).
    /// </summary>
    public async Task<FileStream> LockAsync(TimeSpan wait, Action waiting, CancellationToken cancel)
    {
        var held = TryLock();
        if (held is not null) return held;
        waiting();
        var until = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        while (true)
        {
            await Task.Delay(200, cancel).ConfigureAwait(false);
            held = TryLock();
            if (held is not null) return held;
            if (Environment.TickCount64 >= until)
                throw new PackageException($"Another client is updating the package cache at {Root} and has not finished within {wait.TotalMinutes:0.#} min; close the other client or wait for it, then try again.");
        }
    }

    /// <summary>
    /// Deletes content files, partial downloads and manifests that <paramref name="keepFiles"/> and
    /// <paramref name="keepVersions"/> do not name; gives how many files went. Call it holding the update lock.
    /// </summary>
    public int RemoveAllBut(IReadOnlySet<string> keepFiles, IReadOnlySet<string> keepVersions)
    {
        int removed = 0;
        void Sweep(string folder, Func<string, bool> needed)
        {
            if (!Directory.Exists(folder)) return;
            foreach (var path in Directory.EnumerateFiles(folder))
            {
                if (needed(Path.GetFileName(path))) continue;
                try
                {
                    File.Delete(path);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // tried again next time
            }
        }
        Sweep(FilesFolder, keepFiles.Contains);
        Sweep(PartialFilesFolder, name => name.EndsWith(".part", StringComparison.Ordinal) && keepFiles.Contains(name[..^".part".Length]));
        Sweep(ManifestsFolder, name => name.EndsWith(PackageLayout.ManifestExtension, StringComparison.Ordinal)
            && keepVersions.Contains(name[..^PackageLayout.ManifestExtension.Length]));
        return removed;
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
