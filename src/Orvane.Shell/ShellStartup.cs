using Orvane.Core;
using Orvane.Engine;
using Orvane.Shell.DevelopmentMode;
using EngineLoop = Orvane.Engine.Engine;

namespace Orvane.Shell;

/// <summary>
/// What the client does before its first frame: starts the embedded development servers when the game
/// runs on the loopback defaults, prepares the launch flow and loads the start scene.
/// </summary>
internal sealed class ShellStartup : IDisposable
{
    private ShellStartup(EmbeddedServers? servers, IReadOnlyDictionary<string, string?> overridden, DevelopmentSession? development = null)
    {
        Servers = servers;
        _overridden = overridden;
        Development = development;
    }

    /// <summary>The development mode of this run, when it is on.</summary>
    public DevelopmentSession? Development { get; }

    private readonly IReadOnlyDictionary<string, string?> _overridden;

    /// <summary>The embedded servers of this run, if any.</summary>
    public EmbeddedServers? Servers { get; }

    /// <summary>Settings the embedded servers override for this run.</summary>
    private static readonly string[] ServerSettings =
        [UpdateScreen.ConfigServiceUrlSetting, UpdateScreen.ConfigTokenSetting, Updater.DefaultResourceUrlSetting, AssetMgr.VerificationKeySetting, AssetMgr.PackageCacheSetting];

    /// <summary>
    /// Starts the client on <paramref name="scenePath"/>, or on the settings' start scene (the game) when none
    /// is given; only the game gets the embedded servers. Fails with a message for the user when it cannot.
    /// </summary>
    public static ShellStartup Start(ShellSettings settings, string? scenePath, string dataFolder, Action<string> log)
    {
        var overridden = ServerSettings.ToDictionary(s => s, s => Environment.GetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(s)));
        EmbeddedServers? servers = null;
        DevelopmentSession? development = null;
        if (settings.DevelopmentMode && (scenePath is not null || !EmbeddedServers.AreWanted()))
            throw new ShellStartException("Development mode republishes the game to the embedded development servers: it runs the launch scene on the loopback defaults "
                + "(ConfigToken empty, server addresses on 127.0.0.1) and cannot be combined with --scene.");
        if (scenePath is null && EmbeddedServers.AreWanted())
        {
            var game = (settings.GameFolder.Length > 0 ? GameFolderSetting(settings.GameFolder) : null)
                ?? EmbeddedServers.FindGameFolder(AppContext.BaseDirectory, Directory.GetCurrentDirectory())
                ?? throw new ShellStartException("The settings point at the loopback development servers, but no game project (a folder \"game/Assets/HotUpdateResources\") "
                    + "is found above the application or the working folder. Run from the repository, or set ConfigServiceUrl, ConfigToken and DefaultResourceUrl to real servers.");
            if (settings.DevelopmentMode) development = new DevelopmentSession(game, log);
            try
            {
                // Off the engine's thread: the servers' start-up must not wait for frames that do not run yet.
                servers = Task.Run(() => EmbeddedServers.StartAsync(game, new DevelopmentData(dataFolder), App.version, log)).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or Packages.PackageException)
            {
                Restore(overridden);
                development?.Dispose();
                throw new ShellStartException($"The embedded development servers did not start: {e.Message}", e);
            }
            log($"Development servers on this machine: resources {servers.ResourceUrl} (Main version {servers.PackageVersion}), configuration {servers.ConfigUrl}");
        }
        try
        {
            EngineLoop.InstallMainThread();
            Resources.Root = Path.Combine(AppContext.BaseDirectory, "Data");
            LaunchEntry.Prepare();
            Scenes.Load(scenePath is not null ? Path.GetFullPath(scenePath) : Path.Combine(Resources.Root, settings.StartScene));
            if (development is not null) development.Watch(servers!);
        }
        catch (Exception e) when (e is SceneFormatException or IOException or UnauthorizedAccessException)
        {
            new ShellStartup(servers, overridden, development).Dispose();
            throw new ShellStartException(e.Message, e);
        }
        return new ShellStartup(servers, overridden, development);
    }

    private static string GameFolderSetting(string folder)
    {
        var game = Path.GetFullPath(folder);
        return Directory.Exists(Path.Combine(game, "Assets", "HotUpdateResources")) ? game
            : throw new ShellStartException($"The game folder \"{game}\" (setting gameFolder or ORVANE_GAME_FOLDER) holds no \"Assets/HotUpdateResources\"; point it at a game project.");
    }

    private static void Restore(IReadOnlyDictionary<string, string?> values)
    {
        foreach (var (setting, value) in values) Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(setting), value);
    }

    /// <summary>Stops the servers and gives the settings back their values from before the start.</summary>
    public void Dispose()
    {
        Development?.Dispose();
        if (Servers is { } servers) Task.Run(() => servers.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Restore(_overridden);
    }
}

/// <summary>The client cannot start; the message says why and what to do.</summary>
internal sealed class ShellStartException(string message, Exception? inner = null) : Exception(message, inner);
