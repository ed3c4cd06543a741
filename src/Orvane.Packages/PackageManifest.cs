using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvane.Packages;

/// <summary>One asset of a package version.</summary>
public sealed class ManifestAsset
{
    /// <summary>The asset's project path, e.g. "Assets/HotUpdateResources/Main/Scene/Main.scene".</summary>
    public string Location { get; set; } = "";
    public AssetKind Kind { get; set; }
    /// <summary>Content file name, derived from the SHA-256 of the content (see <see cref="PackageLayout.ContentFileName"/>).</summary>
    public string File { get; set; } = "";
    public long Size { get; set; }
    /// <summary>Lower-case hex SHA-256 of the content file.</summary>
    public string Sha256 { get; set; } = "";
    /// <summary>Locations of the assets this one needs loaded with it.</summary>
    public List<string> Dependencies { get; set; } = [];
    /// <summary>Simulated builds only: the source file, relative to the project folder.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Source { get; set; }
}

/// <summary>Everything a client needs to know about one version of a package.</summary>
public sealed class PackageManifest
{
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;
    public string Package { get; set; } = "";
    /// <summary>The version name that the version file and the manifest file name carry.</summary>
    public string Version { get; set; } = "";
    /// <summary>Increases with every build of the package; orders versions.</summary>
    public long Sequence { get; set; }
    public DateTimeOffset CreatedUtc { get; set; }
    /// <summary>After this moment the manifest is refused; none means it never expires.</summary>
    public DateTimeOffset? ExpiresUtc { get; set; }
    public List<ManifestAsset> Assets { get; set; } = [];

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
        WriteIndented = true,
    };

    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>Parses and checks a manifest: every name in it must be data, never a path.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> json)
    {
        PackageManifest? manifest;
        try { manifest = JsonSerializer.Deserialize<PackageManifest>(json, Json); }
        catch (JsonException e) { throw new PackageException($"The manifest is not valid JSON: {e.Message}", e); }
        if (manifest is null) throw new PackageException("The manifest is empty.");
        manifest.Validate();
        return manifest;
    }

    /// <summary>Throws <see cref="PackageException"/> for a manifest whose names or sizes cannot be trusted.</summary>
    public void Validate()
    {
        if (Format != CurrentFormat) throw new PackageException($"Manifest format {Format} is not supported (expected {CurrentFormat}); update the client.");
        SafeNames.RequireFileName(Package, "Package name");
        SafeNames.RequireFileName(Version, "Package version");
        // JSON null can stand where the types allow none
        if (Assets is null) throw new PackageException("The manifest has no \"assets\" list; rebuild the package.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in Assets)
        {
            if (asset is null) throw new PackageException("The manifest's asset list holds a null entry; rebuild the package.");
            SafeNames.RequireLocation(asset.Location);
            if (asset.Sha256 is null || asset.Dependencies is null)
                throw new PackageException($"\"{asset.Location}\" has no {(asset.Sha256 is null ? "\"sha256\"" : "\"dependencies\" list")}; rebuild the package.");
            if (!seen.Add(asset.Location)) throw new PackageException($"The manifest lists \"{asset.Location}\" twice.");
            if (!PackageLayout.IsContentFileName(asset.File))
                throw new PackageException($"Content file name \"{asset.File}\" of \"{asset.Location}\" is not a hash-derived name.");
            if (!asset.File.StartsWith(asset.Sha256, StringComparison.Ordinal))
                throw new PackageException($"Content file \"{asset.File}\" of \"{asset.Location}\" does not carry its SHA-256 {asset.Sha256}.");
            if (asset.Size < 0) throw new PackageException($"\"{asset.Location}\" has a negative size.");
            if (asset.Source is not null) SafeNames.RequireLocation(asset.Source);
            foreach (var dependency in asset.Dependencies) SafeNames.RequireLocation(dependency);
        }
        foreach (var asset in Assets)
            foreach (var dependency in asset.Dependencies)
                if (!seen.Contains(dependency))
                    throw new PackageException($"\"{asset.Location}\" depends on \"{dependency}\", which the manifest does not list.");
    }

    private Dictionary<string, ManifestAsset>? _byLocation;

    public ManifestAsset? Find(string location)
    {
        _byLocation ??= Assets.ToDictionary(a => a.Location, StringComparer.Ordinal);
        return _byLocation.GetValueOrDefault(location);
    }

    /// <summary>The distinct content files of this version (several assets may share one).</summary>
    public IEnumerable<ManifestAsset> DistinctFiles()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in Assets)
            if (seen.Add(asset.File)) yield return asset;
    }
}
