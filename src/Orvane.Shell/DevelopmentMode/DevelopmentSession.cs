using Orvane.Core;
using Orvane.Engine;

namespace Orvane.Shell.DevelopmentMode;

/// <summary>
/// The development mode of one run of the client, around its start: the scripts are built before the embedded
/// servers pack the game, the client counts as running from its project (<see cref="App.IsEditor"/>) and takes
/// updates without asking, and once the launch scene is loaded the game folder is watched. Dispose gives the
/// settings it changed back.
/// </summary>
internal sealed class DevelopmentSession : IDisposable
{
    /// <summary>How long the game folder must be quiet after a change before the rebuild starts.</summary>
    public static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(100);

    private readonly bool _wasEditor = App.IsEditor;
    private readonly bool _wasAccepting = AssetMgr.AcceptUpdatesAutomatically;
    private readonly string _gameFolder;
    private readonly ScriptCompiler _compiler;

    public DevelopmentLoop? Loop { get; private set; }

    /// <summary>Builds the scripts of <paramref name="gameFolder"/>; a failed build is logged and the files on disk are used as they are.</summary>
    public DevelopmentSession(string gameFolder, Action<string> log)
    {
        _gameFolder = gameFolder;
        App.IsEditor = true;
        AssetMgr.AcceptUpdatesAutomatically = true;
        _compiler = new ScriptCompiler(gameFolder, log);
        var build = _compiler.Build();
        if (build.Succeeded) log($"Development mode: scripts of {gameFolder} built in {build.Elapsed.TotalMilliseconds:0} ms; watching the game folder.");
        else log($"Development mode: the scripts of {gameFolder} did not build; the game starts with the files it has.\n{string.Join("\n", build.Errors)}");
    }

    /// <summary>Starts watching; <paramref name="servers"/> republish each change.</summary>
    public void Watch(EmbeddedServers servers) =>
        Loop = DevelopmentLoop.Start(_gameFolder, _compiler, servers.Republish, servers.PackageVersion, QuietTime);

    public void Dispose()
    {
        Loop?.Dispose();
        App.IsEditor = _wasEditor;
        AssetMgr.AcceptUpdatesAutomatically = _wasAccepting;
    }
}
