using System.Security.Cryptography;
using System.Text;
using Orvane.Core;
using Orvane.Packages;
using Orvane.Server;

namespace Orvane.Shell;

/// <summary>
/// The development servers of a client whose settings point at the loopback defaults: the sample game's
/// packages are packed from the game project and served, with the configuration service, on 127.0.0.1
/// in this process. The client's settings are then pointed at them for this run (ports, token and the
/// manifest verification key), through the settings' environment overrides of this process.
/// </summary>
internal sealed class EmbeddedServers : IAsyncDisposable
{
    private readonly RunningServer _resources;
    private readonly RunningServer _config;

    private readonly string _gameFolder;
    private readonly DevelopmentData _data;

    private EmbeddedServers(RunningServer resources, RunningServer config, string packageVersion, string gameFolder, DevelopmentData data)
    {
        _resources = resources;
        _config = config;
        PackageVersion = packageVersion;
        _gameFolder = gameFolder;
        _data = data;
    }

    public string ResourceUrl => _resources.BaseUrl;
    public string ConfigUrl => _config.BaseUrl;
    /// <summary>The version of the main package the resource server offers.</summary>
    public string PackageVersion { get; private set; }

    /// <summary>Packs the game as it is on disk now (a new version when it changed) and gives the version offered.</summary>
    public string Republish()
    {
        var (signingKey, _) = _data.SigningKeys();
        using (signingKey) return PackageVersion = PackMain(_gameFolder, _data.PackagesFolder, signingKey);
    }

    /// <summary>
    /// True when no configuration token is set and both server settings are plain http addresses on
    /// 127.0.0.1 (or not set at all): the shipped development defaults, which nothing else serves.
    /// </summary>
    public static bool AreWanted() =>
        string.IsNullOrEmpty(OrvaneSettings.Get(UpdateScreen.ConfigTokenSetting))
        && IsLoopback(OrvaneSettings.Get(UpdateScreen.ConfigServiceUrlSetting))
        && IsLoopback(OrvaneSettings.Get(Updater.DefaultResourceUrlSetting));

    private static bool IsLoopback(string? url) =>
        string.IsNullOrWhiteSpace(url)
        || (Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.Host == "127.0.0.1");

    private static int ConfiguredPort(string setting, int fallback) =>
        Uri.TryCreate(OrvaneSettings.Get(setting)?.Trim(), UriKind.Absolute, out var uri) && !uri.IsDefaultPort ? uri.Port : fallback;

    /// <summary>Packs, starts both servers (on the configured ports, else on free ones) and points the settings at them.</summary>
    public static async Task<EmbeddedServers> StartAsync(string gameFolder, DevelopmentData data, string clientVersion, Action<string> log)
    {
        var (signingKey, verificationKey) = data.SigningKeys();
        string version;
        using (signingKey) version = PackMain(gameFolder, data.PackagesFolder, signingKey);

        var resources = await StartOnPortAsync(ConfiguredPort(Updater.DefaultResourceUrlSetting, ResourceServerOptions.DefaultPort), log,
            (port, serverLog) => ResourceServer.StartAsync(new ResourceServerOptions { RootFolder = data.PackagesFolder, Port = port, Log = serverLog }));
        try
        {
            var token = data.WriteConfig(clientVersion, resources.BaseUrl);
            var config = await StartOnPortAsync(ConfiguredPort(UpdateScreen.ConfigServiceUrlSetting, ConfigServiceOptions.DefaultPort), log,
                (port, serverLog) => ConfigService.StartAsync(new ConfigServiceOptions { SettingsFile = data.ConfigPath, Port = port, Log = serverLog }));
            Use(UpdateScreen.ConfigServiceUrlSetting, config.BaseUrl);
            Use(UpdateScreen.ConfigTokenSetting, token);
            Use(Updater.DefaultResourceUrlSetting, resources.BaseUrl);
            Use(AssetMgr.VerificationKeySetting, verificationKey);
            // The versions these servers offer are numbered on their own: kept apart from what the client takes
            // from real servers, they never make a published version look like an old one (or the other way).
            Use(AssetMgr.PackageCacheSetting, data.ClientCacheFolder);
            return new EmbeddedServers(resources, config, version, gameFolder, data);
        }
        catch
        {
            await resources.DisposeAsync();
            throw;
        }
    }

    private static void Use(string setting, string value) =>
        Environment.SetEnvironmentVariable(OrvaneSettings.EnvironmentVariableFor(setting), value);

    private static async Task<RunningServer> StartOnPortAsync(int port, Action<string> log, Func<int, Action<string>, Task<RunningServer>> start)
    {
        if (port == 0) return await start(0, log);
        // What the server logs while it tries the configured port is held back: when the port is taken, its
        // "failed to bind" errors describe nothing wrong, since a free port does as well.
        var held = new HeldLog(log);
        try
        {
            var server = await start(port, held.Write);
            held.Release();
            return server;
        }
        catch (IOException)
        {
            // The port is taken (another client, or `orvane serve`): a free one does as well, the settings follow.
            return await start(0, log);
        }
    }

    /// <summary>Keeps log lines until <see cref="Release"/>, then passes them and every later one on.</summary>
    private sealed class HeldLog(Action<string> log)
    {
        private readonly Lock _gate = new();
        private List<string>? _held = [];

        public void Write(string line)
        {
            lock (_gate)
            {
                if (_held is not null) { _held.Add(line); return; }
            }
            log(line);
        }

        public void Release()
        {
            List<string> lines;
            lock (_gate) (lines, _held) = (_held ?? [], null);
            foreach (var line in lines) log(line);
        }
    }

    /// <summary>
    /// Packs the main package unless its latest version already holds the current sources. The version is
    /// named after the sources' content, so an unchanged game is not offered as an update again.
    /// </summary>
    private static string PackMain(string gameFolder, string outputRoot, ECDsa signingKey)
    {
        var package = "Main";
        var version = "dev-" + ContentHash(PackageBuilder.SourceFolder(gameFolder, package));
        var packageFolder = PackageLayout.PackageFolder(outputRoot, PackageLayout.DefaultPlatform, package);
        var versionFile = Path.Combine(packageFolder, PackageLayout.VersionFileName);
        if (File.Exists(versionFile) && File.ReadAllText(versionFile).Trim() == version) return version;
        // Sources back at an earlier version's content get the next version number: versions only move forward.
        bool earlier = File.Exists(Path.Combine(packageFolder, PackageLayout.ManifestFolder, PackageLayout.ManifestFileName(version)));
        return PackageBuilder.Build(new PackageBuildOptions
        {
            ProjectFolder = gameFolder,
            Package = package,
            OutputRoot = outputRoot,
            SigningKey = signingKey,
            Version = earlier ? null : version,
            ValidFor = null,
        }).Manifest.Version;
    }

    private static string ContentHash(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"The game's package sources {folder} do not exist.");
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[128 * 1024];
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, file).Replace('\\', '/') + "\n"));
            using var content = File.OpenRead(file); // streamed: a large asset must not be held whole
            int read;
            while ((read = content.Read(buffer, 0, buffer.Length)) > 0) hash.AppendData(buffer, 0, read);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..12];
    }

    /// <summary>The game project: the nearest folder above the application or the working folder that holds "game/Assets/HotUpdateResources".</summary>
    public static string? FindGameFolder(params string[] startFolders)
    {
        foreach (var start in startFolders)
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var game = Path.Combine(dir.FullName, "game");
                if (Directory.Exists(Path.Combine(game, "Assets", "HotUpdateResources"))) return game;
            }
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        await _config.DisposeAsync();
        await _resources.DisposeAsync();
    }
}
