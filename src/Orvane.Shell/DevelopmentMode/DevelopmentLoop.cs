using System.Diagnostics;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;
using EngineLoop = Orvane.Engine.Engine;

namespace Orvane.Shell.DevelopmentMode;

/// <summary>
/// The development mode of the client: a change below the game folder rebuilds the scripts (for a script
/// change), republishes the main package to the embedded servers and restarts the game in the running
/// client (<see cref="InitOrvane.Restart"/>: the scripts are torn down, the launch road runs again with the
/// update accepted, the game scene is loaded, bound and booted with a fresh script state). A build that fails
/// leaves the running game as it is; the first error is shown in one line at the bottom of the window, all
/// of them go to the log.
/// </summary>
internal sealed class DevelopmentLoop : IDisposable
{
    public const string StatusTemplatePath = "Prefabs/DevelopmentStatus";
    internal const string BuildFailedPrefix = "脚本编译失败: ";

    private readonly ScriptCompiler _compiler;
    private readonly Func<string> _republish;
    private readonly GameWatcher _watcher;
    private readonly object _gate = new();
    private GameChange _queued;
    private bool _running;
    private Text? _status;
    private SceneObject? _statusLine;

    /// <summary>Raised on the main thread right after a restart of the game was started (version, time since the change was seen).</summary>
    public event Action<string, TimeSpan>? Restarted;
    /// <summary>Raised on the main thread when a build failed and the game was left running.</summary>
    public event Action<ScriptBuildResult>? BuildFailed;

    private readonly string _gameFolder;

    private DevelopmentLoop(string gameFolder, ScriptCompiler compiler, Func<string> republish, TimeSpan quiet)
    {
        _gameFolder = Path.GetFullPath(gameFolder).TrimEnd(Path.DirectorySeparatorChar);
        _compiler = compiler;
        _republish = republish;
        _watcher = new GameWatcher(gameFolder, quiet, OnChanged);
    }

    /// <summary>The package version the embedded servers offer now.</summary>
    public string? PublishedVersion { get; private set; }

    /// <summary>
    /// Starts watching <paramref name="gameFolder"/>; <paramref name="republish"/> packs the main package and gives
    /// its version. Call on the main thread after the built-in data is reachable (the status line comes from it).
    /// </summary>
    public static DevelopmentLoop Start(string gameFolder, ScriptCompiler compiler, Func<string> republish, string publishedVersion, TimeSpan quiet)
    {
        var loop = new DevelopmentLoop(gameFolder, compiler, republish, quiet) { PublishedVersion = publishedVersion };
        loop.CreateStatusLine();
        return loop;
    }

    private void CreateStatusLine()
    {
        var template = Resources.Load<SceneObject>(StatusTemplatePath);
        if (template is null)
        {
            EngineLog.Warning($"The development status line \"{StatusTemplatePath}\" is missing from the built-in data; build results go to the log only.");
            return;
        }
        var line = EngineObject.Clone(template, (Placement?)null);
        // Kept before the game boots: the teardown of the scripts leaves it.
        Scenes.KeepAcrossLoads(line);
        _statusLine = line;
        _status = line.GetComponentInChildren<Text>();
        line.SetActive(false);
    }

    /// <summary>The text of the status line, for the window and for tests; empty while it is hidden.</summary>
    public string StatusText => _status is not null && _status != null && _status.sceneObject.activeInHierarchy ? _status.text : "";

    /// <summary>The status line's scene object (kept across loads), when the built-in data has its template.</summary>
    internal SceneObject? StatusLine => _statusLine;

    private void Show(string text)
    {
        if (_status is null || _status == null || _statusLine is null) return;
        _status.text = text;
        _statusLine.SetActive(text.Length > 0);
    }

    private void OnChanged(GameChange change)
    {
        lock (_gate)
        {
            _queued |= change;
            if (_running) return; // the running rebuild takes it up when it ends
            _running = true;
        }
        Task.Run(RebuildWhileChanged);
    }

    private void RebuildWhileChanged()
    {
        while (true)
        {
            GameChange change;
            lock (_gate)
            {
                change = _queued;
                _queued = GameChange.None;
                if (change == GameChange.None)
                {
                    _running = false;
                    return;
                }
            }
            try { Rebuild(change); }
            catch (Exception e)
            {
                // The watcher must go on: a failure of one rebuild is reported, the next change tries again.
                EngineLoop.RunOnMainThread(() => EngineLog.Error($"The development rebuild failed: {e}"));
            }
        }
    }

    private void Rebuild(GameChange change)
    {
        var seen = Stopwatch.StartNew();
        if (change.HasFlag(GameChange.Scripts))
        {
            var build = _compiler.Build();
            if (!build.Succeeded)
            {
                EngineLoop.RunOnMainThread(() =>
                {
                    EngineLog.Error($"The scripts did not build; the game keeps running as it was.\n{string.Join("\n", build.Errors)}");
                    // The folder is the same for every error; the line keeps the part that says where.
                    Show(BuildFailedPrefix + build.Summary.Replace(_gameFolder + Path.DirectorySeparatorChar, "", StringComparison.Ordinal));
                    BuildFailed?.Invoke(build);
                });
                return;
            }
            var road = build.InProcess ? "in process" : "with dotnet build";
            EngineLoop.RunOnMainThread(() => EngineLog.Info($"Scripts built {road} in {build.Elapsed.TotalMilliseconds:0} ms."));
        }
        var version = _republish();
        if (version == PublishedVersion)
        {
            EngineLoop.RunOnMainThread(() => Show(""));
            return;
        }
        PublishedVersion = version;
        WaitForTheLaunchRoad();
        EngineLoop.RunOnMainThread(() =>
        {
            EngineLog.Info($"Main version {version} published; the game restarts with it.");
            Show("");
            InitOrvane.Restart();
            Restarted?.Invoke(version, seen.Elapsed);
        });
    }

    /// <summary>The longest a restart waits for the launch road that is under way (a slow download, a dialog-less failure).</summary>
    internal static readonly TimeSpan LaunchWaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>Waits, off the main thread, until the game booted or the launch road stopped at a dialog.</summary>
    private void WaitForTheLaunchRoad()
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < LaunchWaitLimit && !_disposed)
        {
            var busy = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            EngineLoop.RunOnMainThread(() => busy.TrySetResult(InitOrvane.LaunchInProgress));
            // No answer means no frames run (the client is closing): nothing to wait for.
            if (!busy.Task.Wait(LaunchWaitLimit) || !busy.Task.Result) return;
            Thread.Sleep(20);
        }
    }

    private volatile bool _disposed;

    public void Dispose()
    {
        _disposed = true;
        _watcher.Dispose();
    }
}
