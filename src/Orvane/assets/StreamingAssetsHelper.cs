using System.Collections.Concurrent;
using Orvane.Packages;

namespace Orvane.Core;

/// <summary>The package manager's query for files built into the application.</summary>
public sealed class QueryStreamingAssetsFileServices : IBuiltinFileQuery
{
    public bool QueryStreamingAssets(string fileName) =>
        StreamingAssetsHelper.FileExists(PackageManager.BuiltinFolderName + "/" + fileName);

    bool IBuiltinFileQuery.Exists(string relativePath) => QueryStreamingAssets(relativePath);
}

/// <summary>Remembers, for the whole process, whether a file exists in the application's built-in data.</summary>
public static class StreamingAssetsHelper
{
    // The package manager asks from worker threads.
    private static readonly ConcurrentDictionary<string, bool> _answers = new(StringComparer.Ordinal);

    /// <summary>
    /// Answers whether a path below the application's built-in data exists; the hosting application's
    /// "CheckAssetExist". By default it looks beside the executable.
    /// </summary>
    internal static Func<string, bool> CheckAssetExist { get; set; } = ExistsBesideApplication;

    public static bool FileExists(string path) => _answers.GetOrAdd(path, static p => CheckAssetExist(p));

    internal static void ForgetAnswers() => _answers.Clear();

    private static bool ExistsBesideApplication(string path)
    {
        var root = Path.GetFullPath(AppContext.BaseDirectory);
        var full = Path.GetFullPath(Path.Combine(root, path));
        // A path that climbs out of the application's data is not built-in data.
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        return File.Exists(full);
    }
}
