namespace Orvane.Shell.DevelopmentMode;

/// <summary>What changed in the game folder since the last report.</summary>
[Flags]
internal enum GameChange
{
    None = 0,
    Scripts = 1,
    Assets = 2,
}

/// <summary>
/// Watches a game folder's script projects ("Scripts") and package sources ("Assets/HotUpdateResources") and
/// reports the changes once the folder has been quiet for a moment, so that an editor's save (often several
/// writes and renames) becomes one report. The script files the build writes (the "Dll" folder of the main
/// package), build output folders and temporary files are not changes of the game. The shared build settings
/// ("Directory.Build.props") in the game folder and the folders above it count as script changes, since the
/// script projects import them.
/// </summary>
internal sealed class GameWatcher : IDisposable
{
    private readonly string _scripts;
    private readonly string _assets;
    private readonly string _builtScripts;
    private readonly TimeSpan _quiet;
    private readonly Action<GameChange> _report;
    private readonly List<FileSystemWatcher> _watchers = [];
    private readonly Timer _timer;
    private readonly object _gate = new();
    private GameChange _pending;
    private bool _disposed;

    public GameWatcher(string gameFolder, TimeSpan quiet, Action<GameChange> report)
    {
        _scripts = Path.GetFullPath(Path.Combine(gameFolder, "Scripts")) + Path.DirectorySeparatorChar;
        _assets = Path.GetFullPath(Path.Combine(gameFolder, "Assets", "HotUpdateResources")) + Path.DirectorySeparatorChar;
        _builtScripts = Path.GetFullPath(Path.Combine(gameFolder, Core.ConstMgr.DLLBytesFolder));
        _quiet = quiet;
        _report = report;
        _timer = new Timer(_ => Flush());
        foreach (var folder in new[] { _scripts, _assets })
        {
            if (!Directory.Exists(folder)) continue;
            var watcher = new FileSystemWatcher(folder) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
            Watch(watcher);
        }
        for (var dir = new DirectoryInfo(Path.GetFullPath(gameFolder)); dir is not null; dir = dir.Parent)
        {
            if (!dir.Exists) continue;
            Watch(new FileSystemWatcher(dir.FullName, ScriptProjectFile.BuildPropsFile) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size });
        }
    }

    private void Watch(FileSystemWatcher watcher)
    {
        watcher.Changed += (_, e) => Seen(e.FullPath);
        watcher.Created += (_, e) => Seen(e.FullPath);
        watcher.Deleted += (_, e) => Seen(e.FullPath);
        watcher.Renamed += (_, e) => { Seen(e.OldFullPath); Seen(e.FullPath); };
        watcher.Error += (_, _) => Mark(GameChange.Scripts | GameChange.Assets); // events were lost: rebuild all
        watcher.EnableRaisingEvents = true;
        _watchers.Add(watcher);
    }

    /// <summary>Which kind of change <paramref name="path"/> is, or none when it is not one of the game.</summary>
    internal GameChange Classify(string path)
    {
        var full = Path.GetFullPath(path);
        var name = Path.GetFileName(full);
        if (name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase) || name.EndsWith('~') || name.StartsWith(".#", StringComparison.Ordinal)) return GameChange.None;
        if (full.StartsWith(_scripts, StringComparison.Ordinal))
        {
            var relative = full[_scripts.Length..].Replace('\\', '/');
            var parts = relative.Split('/');
            if (parts.Length > 1 && parts[1] is "bin" or "obj") return GameChange.None;
            return GameChange.Scripts;
        }
        if (full.StartsWith(_assets, StringComparison.Ordinal))
            return full.StartsWith(_builtScripts, StringComparison.Ordinal) ? GameChange.None : GameChange.Assets;
        if (name == ScriptProjectFile.BuildPropsFile && _scripts.StartsWith(Path.GetDirectoryName(full)! + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return GameChange.Scripts;
        return GameChange.None;
    }

    private void Seen(string path)
    {
        var change = Classify(path);
        if (change != GameChange.None) Mark(change);
    }

    private void Mark(GameChange change)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _pending |= change;
            _timer.Change(_quiet, Timeout.InfiniteTimeSpan);
        }
    }

    private void Flush()
    {
        GameChange change;
        lock (_gate)
        {
            change = _pending;
            _pending = GameChange.None;
        }
        if (change != GameChange.None) _report(change);
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        foreach (var watcher in _watchers) watcher.Dispose();
        _timer.Dispose();
    }
}
