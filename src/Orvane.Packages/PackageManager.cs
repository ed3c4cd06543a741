using System.Security.Cryptography;

namespace Orvane.Packages;

/// <summary>
/// The asset package manager: creates and finds packages by name, keeps the default package, owns the
/// HTTP stack and the verification key, and makes simulated builds for development.
/// </summary>
public sealed class PackageManager : IDisposable
{
    /// <summary>The folder of built-in package data inside the application's data.</summary>
    public const string BuiltinFolderName = "BuiltinPackages";

    private readonly Dictionary<string, AssetPackage> _packages = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly Lazy<HttpClient> _http;
    private readonly Lazy<ECDsa?> _verificationKey;
    private readonly Lazy<string> _projectFolder;

    public PackageManager(PackageManagerOptions? options = null)
    {
        Options = options ?? new PackageManagerOptions();
        SafeNames.RequireFileName(Options.Platform, "Platform name");
        _http = new Lazy<HttpClient>(CreateHttpClient);
        _verificationKey = new Lazy<ECDsa?>(() => string.IsNullOrWhiteSpace(Options.VerificationKey) ? null : SigningKeys.LoadVerificationKey(Options.VerificationKey));
        _projectFolder = new Lazy<string>(() => Options.ProjectFolder ?? FindProjectFolder()
            ?? throw new PackageException("Simulated mode needs the project folder (the one holding Assets/HotUpdateResources); none was set or found above the working folder."));
    }

    public PackageManagerOptions Options { get; }
    public string BuiltinRoot => Options.BuiltinRoot;
    /// <summary>Loads that name no package use this one.</summary>
    public AssetPackage? DefaultPackage { get; private set; }

    internal HttpClient Http => _http.Value;
    internal ECDsa? VerificationKey => _verificationKey.Value;
    internal string ProjectFolder => _projectFolder.Value;

    public AssetPackage? TryGetPackage(string name)
    {
        lock (_gate) return _packages.GetValueOrDefault(name);
    }

    /// <summary>Creates the package <paramref name="name"/>; a package of that name must not exist yet.</summary>
    public AssetPackage CreatePackage(string name)
    {
        SafeNames.RequireFileName(name, "Package name");
        lock (_gate)
        {
            if (_packages.ContainsKey(name)) throw new PackageException($"Package {name} already exists; use TryGetPackage.");
            var package = new AssetPackage(this, name);
            _packages.Add(name, package);
            return package;
        }
    }

    public AssetPackage GetOrCreatePackage(string name) => TryGetPackage(name) ?? CreatePackage(name);

    /// <summary>The package <paramref name="name"/>, which must exist.</summary>
    public AssetPackage GetPackage(string name) =>
        TryGetPackage(name) ?? throw new PackageException($"Package {name} does not exist; create and initialise it first.");

    public void SetDefaultPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (TryGetPackage(package.Name) != package) throw new PackageException($"Package {package.Name} does not belong to this manager.");
        DefaultPackage = package;
    }

    private AssetPackage Default => DefaultPackage ?? throw new PackageException("No default package is set; call SetDefaultPackage first.");

    private readonly List<SceneHandle> _loadedScenes = [];

    /// <summary>A single-mode load replaces every loaded scene, whichever package it came from.</summary>
    internal void SceneLoaded(SceneHandle handle)
    {
        List<SceneHandle> replaced = [];
        lock (_gate)
        {
            if (handle.Mode == SceneMode.Single)
            {
                replaced.AddRange(_loadedScenes);
                _loadedScenes.Clear();
            }
            _loadedScenes.Add(handle);
        }
        foreach (var scene in replaced) scene.MarkUnloaded();
    }

    public AssetHandle LoadAssetSync(string location, Type type) => Default.LoadAssetSync(location, type);
    public AssetHandle LoadAssetSync<T>(string location) where T : class => Default.LoadAssetSync<T>(location);
    public AssetHandle LoadAssetAsync(string location, Type type) => Default.LoadAssetAsync(location, type);
    public AssetHandle LoadAssetAsync<T>(string location) where T : class => Default.LoadAssetAsync<T>(location);
    public RawFileHandle LoadRawFileSync(string location) => Default.LoadRawFileSync(location);
    public RawFileHandle LoadRawFileAsync(string location) => Default.LoadRawFileAsync(location);
    public SceneHandle LoadSceneAsync(string location, SceneMode mode = SceneMode.Single, bool activateOnLoad = true, int priority = 100) =>
        Default.LoadSceneAsync(location, mode, activateOnLoad, priority);

    /// <summary>
    /// Builds a simulated version of <paramref name="packageName"/> from the project folder and gives the path of
    /// its manifest, for <see cref="SimulatedModeParameters"/>. Development only: content is read from the
    /// project's source files, unsigned and unchecked.
    /// </summary>
    public string SimulateBuild(string packageName) =>
        PackageBuilder.BuildSimulated(ProjectFolder, packageName, Path.Combine(Options.CacheRoot, "simulated"));

    /// <summary>The nearest folder at or above the working folder or the application that holds Assets/HotUpdateResources (or game/ with it).</summary>
    public static string? FindProjectFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (Directory.Exists(Path.Combine(dir.FullName, "Assets", "HotUpdateResources"))) return dir.FullName;
                if (Directory.Exists(Path.Combine(dir.FullName, "game", "Assets", "HotUpdateResources"))) return Path.Combine(dir.FullName, "game");
            }
        }
        return null;
    }

    private HttpClient CreateHttpClient()
    {
        var handler = Options.HttpHandler ?? new SocketsHttpHandler
        {
            // Bodies are asked for as stored; one compressed anyway is decoded above the handler, where a compressed
            // range answer can be told apart (see HttpAnswers).
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = HttpAnswers.MaxRedirects,
            MaxConnectionsPerServer = 64,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = Options.AnswerTimeout,
        };
        return new HttpClient(handler, disposeHandler: Options.HttpHandler is null) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public void Dispose()
    {
        if (_http.IsValueCreated) _http.Value.Dispose();
        if (_verificationKey.IsValueCreated) _verificationKey.Value?.Dispose();
    }
}
