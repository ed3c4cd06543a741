using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Orvane.Packages;

/// <summary>What the package builder needs to make one version of a package.</summary>
public sealed class PackageBuildOptions
{
    /// <summary>The project folder, the one holding "Assets/" (for the sample game: game/).</summary>
    public required string ProjectFolder { get; init; }
    public required string Package { get; init; }
    /// <summary>The root the resource server serves; the package lands in &lt;root&gt;/&lt;platform&gt;/&lt;package&gt;/.</summary>
    public required string OutputRoot { get; init; }
    public string Platform { get; init; } = PackageLayout.DefaultPlatform;
    /// <summary>Name of the new version; by default its sequence number.</summary>
    public string? Version { get; init; }
    public required ECDsa SigningKey { get; init; }
    /// <summary>How long clients accept the manifest; none means it never expires.</summary>
    public TimeSpan? ValidFor { get; init; } = TimeSpan.FromDays(365);
    /// <summary>Called after each source file is processed: (files done, file count, location).</summary>
    public Action<int, int, string>? Progress { get; init; }
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

public sealed record PackageBuildResult(PackageManifest Manifest, string PackageFolder, int FilesWritten, long BytesWritten);

/// <summary>
/// Builds package versions from a project folder. A version is written as content files named by their
/// hash (an unchanged file is never written or downloaded twice), a signed manifest, and last of all the
/// version file, so a server never names a version whose files are not all there. Older versions stay.
/// </summary>
public static class PackageBuilder
{
    /// <summary>The source folder of a package: &lt;project&gt;/Assets/HotUpdateResources/&lt;package&gt;.</summary>
    public static string SourceFolder(string projectFolder, string package) =>
        Path.Combine(projectFolder, "Assets", "HotUpdateResources", SafeNames.RequireFileName(package, "Package name"));

    public static PackageBuildResult Build(PackageBuildOptions options)
    {
        var packageFolder = PackageLayout.PackageFolder(options.OutputRoot, options.Platform, options.Package);
        var filesFolder = Path.Combine(packageFolder, PackageLayout.FilesFolder);
        var manifestsFolder = Path.Combine(packageFolder, PackageLayout.ManifestFolder);
        Directory.CreateDirectory(filesFolder);
        Directory.CreateDirectory(manifestsFolder);

        long sequence = ExistingVersions(manifestsFolder).Select(m => m.Sequence).DefaultIfEmpty(0).Max() + 1;
        var version = options.Version ?? sequence.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SafeNames.RequireFileName(version, "Package version");
        var manifestPath = Path.Combine(manifestsFolder, PackageLayout.ManifestFileName(version));
        if (File.Exists(manifestPath))
            throw new PackageException($"Version \"{version}\" of package {options.Package} already exists in {packageFolder}; choose another version name.");

        var store = new ContentStore(filesFolder);
        var manifest = Scan(options.ProjectFolder, options.Package, options.Progress, store);
        var now = options.Clock.GetUtcNow();
        manifest.Version = version;
        manifest.Sequence = sequence;
        manifest.CreatedUtc = now;
        manifest.ExpiresUtc = options.ValidFor is { } validFor ? now + validFor : null;
        manifest.Validate();

        WriteAtomically(manifestPath, ManifestSigning.Sign(manifest, options.SigningKey));
        WriteAtomically(Path.Combine(packageFolder, PackageLayout.VersionFileName), System.Text.Encoding.UTF8.GetBytes(version));
        return new PackageBuildResult(manifest, packageFolder, store.FilesWritten, store.BytesWritten);
    }

    /// <summary>
    /// The development build: a manifest of the package's source assets whose content stays in the
    /// project folder. Returns the path of the (unsigned) manifest file written into <paramref name="outputFolder"/>.
    /// </summary>
    public static string BuildSimulated(string projectFolder, string package, string outputFolder)
    {
        var manifest = Scan(projectFolder, package, null, null);
        manifest.Version = "simulated";
        manifest.CreatedUtc = DateTimeOffset.UtcNow;
        manifest.Validate();
        Directory.CreateDirectory(outputFolder);
        var path = Path.Combine(outputFolder, SafeNames.RequireFileName(package, "Package name") + ".simulated" + PackageLayout.ManifestExtension);
        WriteAtomically(path, ManifestSigning.WriteUnsigned(manifest));
        return path;
    }

    private static readonly Regex QuotedLocation = new("\"(Assets/[^\"\\\\]+)\"", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    private static PackageManifest Scan(string projectFolder, string package, Action<int, int, string>? progress, ContentStore? store)
    {
        var source = SourceFolder(projectFolder, package);
        if (!Directory.Exists(source))
            throw new PackageException($"Package {package} has no source folder {source}.");
        var projectRoot = Path.GetFullPath(projectFolder);
        var files = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Where(f => IsPackable(Path.GetRelativePath(source, f)))
            .Order(StringComparer.Ordinal)
            .ToList();

        var manifest = new PackageManifest { Package = package };
        int done = 0;
        foreach (var file in files)
        {
            var location = Path.GetRelativePath(projectRoot, Path.GetFullPath(file)).Replace('\\', '/');
            SafeNames.RequireLocation(location);
            var (sha, size) = store is null ? HashOnly(file) : store.Add(file);
            var asset = new ManifestAsset
            {
                Location = location,
                Kind = AssetKinds.FromExtension(location),
                File = PackageLayout.ContentFileName(sha, file),
                Size = size,
                Sha256 = sha,
                Source = store is null ? location : null,
            };
            manifest.Assets.Add(asset);
            progress?.Invoke(++done, files.Count, location);
        }
        FindDependencies(manifest, projectRoot);
        return manifest;
    }

    // Scenes and templates name the assets they use by location; those become their dependencies.
    private static void FindDependencies(PackageManifest manifest, string projectRoot)
    {
        var locations = manifest.Assets.Select(a => a.Location).ToHashSet(StringComparer.Ordinal);
        foreach (var asset in manifest.Assets)
        {
            if (asset.Kind is not (AssetKind.Scene or AssetKind.Template)) continue;
            var text = File.ReadAllText(Path.Combine(projectRoot, asset.Location));
            asset.Dependencies = QuotedLocation.Matches(text)
                .Select(m => m.Groups[1].Value)
                .Where(l => l != asset.Location && locations.Contains(l))
                .Distinct(StringComparer.Ordinal)
                .Order(StringComparer.Ordinal)
                .ToList();
        }
    }

    // Hidden files and folders (".name") and folders ending in "~" stay out of packages: the latter hold
    // development-only files such as the plain script assembly, which must never ship unencrypted.
    private static bool IsPackable(string relative)
    {
        foreach (var segment in relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (segment.StartsWith('.') || segment.EndsWith('~')) return false;
        return !relative.EndsWith(".meta", StringComparison.OrdinalIgnoreCase);
    }

    private static IEnumerable<PackageManifest> ExistingVersions(string manifestsFolder)
    {
        foreach (var path in Directory.EnumerateFiles(manifestsFolder, "*" + PackageLayout.ManifestExtension))
        {
            PackageManifest manifest;
            // The builder's own output, read for the sequences already used: trusted as written.
            try { manifest = ManifestSigning.Read(File.ReadAllBytes(path), ManifestTrust.Unverified); }
            catch (PackageException) { continue; }
            yield return manifest;
        }
    }

    private static (string Sha256, long Size) HashOnly(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        PackageCache.HashStream(stream, hash);
        return (Convert.ToHexStringLower(hash.GetHashAndReset()), stream.Length);
    }

    /// <summary>
    /// Puts source files into a files/ folder under their hash names. Files are read as streams, so packing never
    /// holds a whole file however large: hashed first, and copied (hashed again on the way) only when their
    /// content file is not there yet. A source that changed between the two reads is refused.
    /// </summary>
    private sealed class ContentStore(string filesFolder)
    {
        private const int BufferSize = 128 * 1024;

        public int FilesWritten { get; private set; }
        public long BytesWritten { get; private set; }

        public (string Sha256, long Size) Add(string source)
        {
            var (sha, size) = HashOnly(source);
            var target = Path.Combine(filesFolder, PackageLayout.ContentFileName(sha, source));
            if (File.Exists(target) && new FileInfo(target).Length == size) return (sha, size);

            var temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan))
                using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0))
                using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
                {
                    var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(BufferSize);
                    try
                    {
                        int read;
                        while ((read = input.Read(buffer, 0, BufferSize)) > 0)
                        {
                            hash.AppendData(buffer, 0, read);
                            output.Write(buffer, 0, read);
                        }
                    }
                    finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
                    if (!string.Equals(Convert.ToHexStringLower(hash.GetHashAndReset()), sha, StringComparison.Ordinal))
                        throw new PackageException($"{source} changed while it was being packed; pack again once it is saved.");
                }
                File.Move(temp, target, overwrite: true);
                FilesWritten++;
                BytesWritten += size;
                return (sha, size);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
    }

    internal static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                stream.Write(bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
