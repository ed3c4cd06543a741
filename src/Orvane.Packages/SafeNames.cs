namespace Orvane.Packages;

/// <summary>
/// Names that arrive in manifests, version files or locations are data, never paths. Every name that
/// becomes part of a file path passes through here first.
/// </summary>
public static class SafeNames
{
    private const int MaxNameLength = 128;

    /// <summary>A single file or folder name: letters, digits, '.', '-', '_'; no "..", no separators.</summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        if (name is "." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')) return false;
        return true;
    }

    /// <summary>Throws <see cref="PackageException"/> unless <paramref name="name"/> is a safe single name.</summary>
    public static string RequireFileName(string? name, string what)
    {
        if (!IsSafeFileName(name))
            throw new PackageException($"{what} \"{name}\" is not a plain file name (letters, digits, '.', '-', '_'; no \"..\" or separators).");
        return name!;
    }

    /// <summary>
    /// An asset location such as "Assets/HotUpdateResources/Main/Scene/Main.scene": forward slashes only,
    /// relative, no empty, "." or ".." segment, no drive letter, no control characters.
    /// </summary>
    public static bool IsSafeLocation(string? location)
    {
        if (string.IsNullOrEmpty(location) || location.Length > 1024) return false;
        if (location[0] == '/' || location.Contains('\\') || location.Contains(':')) return false;
        foreach (char c in location)
            if (char.IsControl(c)) return false;
        foreach (var segment in location.Split('/'))
            if (segment.Length == 0 || segment is "." or "..") return false;
        return true;
    }

    public static string RequireLocation(string? location)
    {
        if (!IsSafeLocation(location))
            throw new PackageException($"Asset location \"{location}\" is not a relative path with '/' separators and no \"..\" segment.");
        return location!;
    }

    /// <summary>
    /// Joins <paramref name="root"/> and a relative <paramref name="relative"/> path (already validated or
    /// not) and refuses any result that leaves <paramref name="root"/>.
    /// </summary>
    public static string ResolveInside(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative))
            throw new PackageException($"\"{relative}\" is a rooted or empty path; only names inside the content folder are allowed.");
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new PackageException($"\"{relative}\" leaves the content folder {fullRoot}.");
        return full;
    }
}
