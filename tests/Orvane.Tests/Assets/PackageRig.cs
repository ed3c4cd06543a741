using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Packages;
using Orvane.Server;

namespace Orvane.Tests.Assets;

/// <summary>
/// A throw-away game project with signed package builds, a loopback resource server that can be told to
/// fail, and the asset façade pointed at a package manager whose cache lives beside them.
/// </summary>
internal sealed class PackageRig : IDisposable
{
    public const string Package = "Main";
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private RunningServer? _server;

    public string Root { get; } = Directory.CreateTempSubdirectory("orvane-launch-").FullName;
    public string ProjectFolder => Path.Combine(Root, "project");
    /// <summary>Served at the server's "/res/".</summary>
    public string ServedRoot => Path.Combine(Root, "served");
    public string CacheRoot => Path.Combine(Root, "cache");
    public string BuiltinRoot => Path.Combine(Root, "builtin");
    public List<string> PackageLog { get; } = [];

    /// <summary>Paths of every request the server saw.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();
    /// <summary>Requests whose path contains a key are answered with that status.</summary>
    public ConcurrentDictionary<string, int> FailingPaths { get; } = new();
    /// <summary>Sees every request first (with the path the client asked for); true when it answered the request itself.</summary>
    public Func<HttpContext, Task<bool>>? Intercept { get; set; }

    public static string Location(string relative, string package = Package) => $"Assets/HotUpdateResources/{package}/{relative}";

    public PackageRig Write(string relative, string text, string package = Package) => Write(relative, Encoding.UTF8.GetBytes(text), package);

    public PackageRig Write(string relative, byte[] bytes, string package = Package)
    {
        var path = Path.Combine(ProjectFolder, "Assets", "HotUpdateResources", package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>Builds the next version into the served folder (or the application's built-in data).</summary>
    public PackageBuildResult Pack(string package = Package, bool builtin = false) => PackageBuilder.Build(new PackageBuildOptions
    {
        ProjectFolder = ProjectFolder,
        Package = package,
        OutputRoot = builtin ? BuiltinRoot : ServedRoot,
        SigningKey = _key,
        ValidFor = TimeSpan.FromDays(30),
    });

    /// <summary>
    /// Starts the server and gives the resource URL. Blocking on purpose: test threads carry the engine's
    /// main-thread context, which runs continuations only inside frames.
    /// </summary>
    public string StartServer()
    {
        Directory.CreateDirectory(ServedRoot);
        _server = OffMainThread(() => ResourceServer.StartAsync(new ResourceServerOptions
        {
            RootFolder = Root,
            Port = 0,
            ConfigurePipeline = app => app.Use(async (context, next) =>
            {
                var path = context.Request.Path.Value ?? "";
                Requests.Enqueue(path);
                if (Intercept is { } intercept && await intercept(context)) return;
                foreach (var (part, status) in FailingPaths)
                {
                    if (!path.Contains(part, StringComparison.Ordinal)) continue;
                    context.Response.StatusCode = status;
                    return;
                }
                // "/served/..." holds the builds; "/res/..." is the same folder under the name clients use.
                if (path.StartsWith("/res//", StringComparison.Ordinal)) context.Request.Path = "/served" + path[5..];
                else if (path.StartsWith("/res/", StringComparison.Ordinal)) context.Request.Path = "/served" + path[4..];
                await next();
            }),
        }));
        return ResourceUrl;
    }

    /// <summary>"http://127.0.0.1:port/res", without a trailing slash.</summary>
    public string ResourceUrl => _server!.BaseUrl + "res";

    public void StopServer() => OffMainThread(async () => { await _server!.StopAsync(); return 0; });

    internal static T OffMainThread<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>A fresh package manager for the façade (a new client process on the same cache).</summary>
    public PackageManager UseNewManager(long freeSpace = long.MaxValue, string? cacheRoot = null, string? verificationKey = null, TimeSpan? answerTimeout = null)
    {
        AssetMgr.Manager.Dispose();
        var manager = new PackageManager(new PackageManagerOptions
        {
            CacheRoot = cacheRoot ?? CacheRoot,
            BuiltinRoot = BuiltinRoot,
            ProjectFolder = ProjectFolder,
            VerificationKey = verificationKey ?? Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()),
            AnswerTimeout = answerTimeout ?? TimeSpan.FromSeconds(5),
            RetryDelay = TimeSpan.FromMilliseconds(5),
            FreeSpaceProbe = _ => freeSpace,
            Log = (level, text) => { lock (PackageLog) PackageLog.Add($"{level}: {text}"); },
            Decoders = EngineAssets.CreateDecoders(),
            SceneLoader = new EngineSceneLoader(),
        });
        AssetMgr.Manager = manager;
        return manager;
    }

    /// <summary>A launch-scene updater with these settings.</summary>
    public static Updater AddUpdater(Updater.UpdateMode mode, string resourceUrl, string? fallbackUrl = null)
    {
        var updater = new SceneObject("Updater").AddComponent<Updater>();
        updater.mode = mode;
        updater.resourceUrl = resourceUrl;
        updater.fallbackUrl = fallbackUrl ?? resourceUrl;
        return updater;
    }

    public string[] CachedFiles()
    {
        var folder = Path.Combine(CacheRoot, "Android", Package, "files");
        return Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
    }

    public void Dispose()
    {
        if (_server is { } server) OffMainThread(async () => { await server.DisposeAsync(); return 0; });
        AssetMgr.Manager.Dispose();
        AssetMgr.Manager = new PackageManager(new PackageManagerOptions { CacheRoot = Path.Combine(Root, "unused") });
        _key.Dispose();
        StreamingAssetsHelper.ForgetAnswers();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Records every call a package update makes on its progress receiver, in order.</summary>
internal sealed class RecordingUpdater : IUpdater
{
    public List<string> Calls { get; } = [];
    public List<float> Progress { get; } = [];
    public int Finishes(bool result) => Calls.Count(c => c == "finish " + result);

    public void OnMessage(string msg) => Calls.Add("message " + msg);
    public void OnProgress(float progress)
    {
        Progress.Add(progress);
        Calls.Add("progress " + progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
    public void OnVersion(string ver) => Calls.Add("version " + ver);
    public void OnUpdateFinish(bool result) => Calls.Add("finish " + result);
}
