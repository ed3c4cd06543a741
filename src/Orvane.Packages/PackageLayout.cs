using System.Security.Cryptography;

namespace Orvane.Packages;

/// <summary>
/// The folder layout shared by the pack output, the resource server, the built-in data and the cache:
/// <c>&lt;root&gt;/&lt;platform&gt;/&lt;package&gt;/version.txt</c>, <c>manifests/&lt;version&gt;.manifest</c> and
/// <c>files/&lt;sha256&gt;[.ext]</c>.
/// </summary>
public static class PackageLayout
{
    public const string DefaultPlatform = "Android";
    public const string VersionFileName = "version.txt";
    public const string ManifestFolder = "manifests";
    public const string FilesFolder = "files";
    public const string ManifestExtension = ".manifest";

    public static string ManifestFileName(string version) => SafeNames.RequireFileName(version, "Package version") + ManifestExtension;

    /// <summary>Relative URL of a manifest below the package's base URL.</summary>
    public static string ManifestUrl(string version) => ManifestFolder + "/" + ManifestFileName(version);

    public static string ContentUrl(string file) => FilesFolder + "/" + file;

    /// <summary>"&lt;sha256 hex&gt;" followed by the source's lower-case extension when it is a plain one.</summary>
    public static string ContentFileName(string sha256Hex, string sourceName)
    {
        var ext = Path.GetExtension(sourceName).ToLowerInvariant();
        if (ext.Length is < 2 or > 17 || !ext.Skip(1).All(char.IsAsciiLetterOrDigit)) ext = "";
        return sha256Hex + ext;
    }

    public static bool IsContentFileName(string? name)
    {
        if (name is null || name.Length < 64) return false;
        for (int i = 0; i < 64; i++)
            if (!char.IsAsciiHexDigitLower(name[i])) return false;
        if (name.Length == 64) return true;
        if (name[64] != '.' || name.Length < 66 || name.Length > 81) return false;
        for (int i = 65; i < name.Length; i++)
            if (!char.IsAsciiLetterOrDigit(name[i])) return false;
        return true;
    }

    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static string Sha256Hex(Stream stream) => Convert.ToHexStringLower(SHA256.HashData(stream));

    /// <summary>
    /// The base URL of one package on a resource server: <paramref name="serverUrl"/> with "/&lt;platform&gt;/&lt;package&gt;"
    /// added unless it already ends so (as it is: a trailing '/' gives "//"). A blank server URL (a configuration without a fallback server) stays blank,
    /// which host mode reads as "no such server".
    /// </summary>
    public static string PackageUrl(string? serverUrl, string platform, string package)
    {
        if (string.IsNullOrWhiteSpace(serverUrl)) return "";
        var suffix = "/" + platform + "/" + package;
        return serverUrl.EndsWith(suffix, StringComparison.Ordinal) ? serverUrl : serverUrl + suffix;
    }

    /// <summary>The folder of one package below a layout root (server output, built-in data).</summary>
    public static string PackageFolder(string root, string platform, string package) =>
        SafeNames.ResolveInside(root, Path.Combine(SafeNames.RequireFileName(platform, "Platform name"), SafeNames.RequireFileName(package, "Package name")));
}
