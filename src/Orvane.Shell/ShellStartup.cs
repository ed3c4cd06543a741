using Orvane.Core;
using Orvane.Engine;
using EngineLoop = Orvane.Engine.Engine;

namespace Orvane.Shell;

/// <summary>
/// What the client does before its first frame: starts the embedded development servers when the game
/// runs on the loopback defaults, prepares the launch flow and loads the start scene.
/// </summary>
internal sealed class ShellStartup : IDisposable
{
    private ShellStartup(EmbeddedServers? servers, IReadOnlyDictionary<string, string?> overridden)
    {
        Servers = servers;
        _overridden = overridden;
    }

    private readonly IReadOnlyDictionary<string, string?> _overridden;

    /// <summary>The embedded servers of this run, if any.</summary>
    public EmbeddedServers? Servers { get; }

    /// <summary>Settings the embedded servers override for this run.</summary>
    private static readonly string[] ServerSettings =
        [UpdateScreen.ConfigServiceUrlSetting, UpdateScreen.ConfigTokenSetting, Updater.DefaultResourceUrlSetting, AssetMgr.VerificationKeySetting];

    /// <summary>
    /// Starts the client on <paramref name="scenePath"/>, or on the settings' start scene (the game) when none
    /// is given; only the game gets the embedded servers. Fails with a message for the user when it cannot.
    /// </summary>
    public static ShellStartup Start(ShellSettings settings, string? scenePath, string dataFolder, Action<string> log)
    {
        var overridden = ServerSettings.ToDictionary(s => s, s => Environment.GetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(s)));
        EmbeddedServers? servers = null;
        if (scenePath is null && EmbeddedServers.AreWanted())
        {
            var game = EmbeddedServers.FindGameFolder(AppContext.BaseDirectory, Directory.GetCurrentDirectory())
                ?? throw new ShellStartException("The settings point at the loopback development servers, but no game project (a folder \"game/Assets/HotUpdateResources\") "
                    + "is found above the application or the working folder. Run from the repository, or set ConfigServiceUrl, ConfigToken and DefaultResourceUrl to real servers.");
            try
            {
                // Off the engine's thread: the servers' start-up must not wait for frames that do not run yet.
                servers = Task.Run(() => EmbeddedServers.StartAsync(game, new DevelopmentData(dataFolder), App.version, log)).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or Packages.PackageException)
            {
                Restore(overridden);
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
        }
        catch (Exception e) when (e is SceneFormatException or IOException or UnauthorizedAccessException)
        {
            new ShellStartup(servers, overridden).Dispose();
            throw new ShellStartException(e.Message, e);
        }
        return new ShellStartup(servers, overridden);
    }

    private static void Restore(IReadOnlyDictionary<string, string?> values)
    {
        foreach (var (setting, value) in values) Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(setting), value);
    }

    /// <summary>Stops the servers and gives the settings back their values from before the start.</summary>
    public void Dispose()
    {
        if (Servers is { } servers) Task.Run(() => servers.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Restore(_overridden);
    }
}

/// <summary>The client cannot start; the message says why and what to do.</summary>
internal sealed class ShellStartException(string message, Exception? inner = null) : Exception(message, inner);
