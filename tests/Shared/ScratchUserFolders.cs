using System.Runtime.CompilerServices;

namespace Orvane.Tests.Shared;

/// <summary>
/// Keeps a test run out of the user's own folders: before any test runs, the per-user data, cache and
/// state folders (where the log file, the package cache and the development keys live) are pointed at a
/// scratch folder of this test process. Clients the tests start inherit it. The folder is removed at exit;
/// as the test host is not always given the time for that, folders of earlier runs older than a few hours
/// are removed at the start.
/// </summary>
internal static class ScratchUserFolders
{
    private const string Prefix = "orvane-test-user-";

    public static string Root { get; private set; } = "";

    [ModuleInitializer]
    internal static void Install()
    {
        if (Root.Length > 0) return;
        RemoveStale();
        Root = Directory.CreateTempSubdirectory(Prefix).FullName;
        foreach (var (variable, folder) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache"), ("XDG_STATE_HOME", "state") })
        {
            var path = Path.Combine(Root, folder);
            Directory.CreateDirectory(path);
            Environment.SetEnvironmentVariable(variable, path);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }

    private static void RemoveStale()
    {
        try
        {
            foreach (var folder in new DirectoryInfo(Path.GetTempPath()).EnumerateDirectories(Prefix + "*"))
            {
                if (DateTime.UtcNow - folder.LastWriteTimeUtc < TimeSpan.FromHours(3)) continue;
                try { folder.Delete(recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
