/*
 * Gives a test its own temporary folder in which the stages of publishing and loading a package
 * meet. Write puts assets under the project folder, Pack builds and signs them into OutputRoot,
 * and Manager creates a client with the matching public key and a cache in the same folder.
 * PackageManagerOptionsBuilder holds the client settings a test may change before Build turns them
 * into options.
 */
using System.Security.Cryptography;
using Orvane.Packages;

namespace Orvane.Packages.Tests.Fixtures;

/// <summary>A throw-away project folder with a signing key, its pack output and a client cache.</summary>
public sealed class TestProject : IDisposable
{
    /// <summary>
    /// Only this folder is created here; the paths below are computed from it, and Write creates
    /// the asset folders it needs.
    /// </summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("orvane-pkg-").FullName;
    public string ProjectFolder => Path.Combine(Root, "project");
    public string OutputRoot => Path.Combine(Root, "out");
    public string CacheRoot => Path.Combine(Root, "cache");
    public string BuiltinRoot => Path.Combine(Root, "builtin");
    /// <summary>
    /// Each project has its own key pair; VerificationKey exports just the public half.
    /// </summary>
    public ECDsa SigningKey { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    public string VerificationKey => Convert.ToBase64String(SigningKey.ExportSubjectPublicKeyInfo());
    public string Package { get; }

    public TestProject(string package = "Main") => Package = package;

    /// <summary>
    /// The asset's path relative to ProjectFolder, with forward slashes: for package Main, "a.txt"
    /// gives "Assets/HotUpdateResources/Main/a.txt", the place where Write stores it.
    /// </summary>
    public string Location(string relative) => $"Assets/HotUpdateResources/{Package}/{relative}";

    public TestProject Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(ProjectFolder, "Assets", "HotUpdateResources", Package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public TestProject Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The same size and seed give the same bytes, so a test can recreate the expected content.
    /// </summary>
    public static byte[] RandomBytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// A different key changes the signature only: VerificationKey still belongs to SigningKey, so
    /// Manager's default settings do not match such a package.
    /// </summary>
    public PackageBuildResult Pack(string? version = null, TimeSpan? validFor = null, ECDsa? key = null) =>
        PackageBuilder.Build(new PackageBuildOptions
        {
            ProjectFolder = ProjectFolder,
            Package = Package,
            OutputRoot = OutputRoot,
            Version = version,
            SigningKey = key ?? SigningKey,
            ValidFor = validFor ?? TimeSpan.FromDays(30),
        });

    public string PackageOutput => Path.Combine(OutputRoot, "Android", Package);

    /// <summary>
    /// configure runs after the defaults are set, so it can override any of them. The caller must
    /// dispose the manager; Dispose here does not.
    /// </summary>
    public PackageManager Manager(Action<PackageManagerOptionsBuilder>? configure = null)
    {
        var builder = new PackageManagerOptionsBuilder
        {
            CacheRoot = CacheRoot,
            BuiltinRoot = BuiltinRoot,
            ProjectFolder = ProjectFolder,
            VerificationKey = VerificationKey,
        };
        configure?.Invoke(builder);
        return new PackageManager(builder.Build());
    }

    public void Dispose()
    {
        SigningKey.Dispose();
        // Clean-up is best effort: a file still in use must not fail a test that has already
        // finished.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Mutable settings turned into the init-only options.</summary>
public sealed class PackageManagerOptionsBuilder
{
    public string CacheRoot = "";
    public string BuiltinRoot = "";
    public string? ProjectFolder;
    public string? VerificationKey;
    public TimeSpan RetryDelay = TimeSpan.FromMilliseconds(10);
    public TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);
    public TimeSpan CacheLockWait = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Null makes Build report long.MaxValue free bytes, so disk space does not limit a test unless
    /// it sets a probe.
    /// </summary>
    public Func<string, long>? FreeSpace;
    public TimeProvider Clock = TimeProvider.System;
    public List<string> Log = [];
    public AssetDecoders Decoders = EngineAssets.CreateDecoders();
    public ISceneLoader? SceneLoader;

    /// <summary>
    /// Field values are taken at this moment, so later assignments do not reach the built options.
    /// Log is the exception: its callback looks the field up at each message and locks the list
    /// while appending, so a reader on another thread should take the same lock.
    /// </summary>
    public PackageManagerOptions Build() => new()
    {
        CacheRoot = CacheRoot,
        BuiltinRoot = BuiltinRoot,
        ProjectFolder = ProjectFolder,
        VerificationKey = VerificationKey,
        RetryDelay = RetryDelay,
        AnswerTimeout = AnswerTimeout,
        CacheLockWait = CacheLockWait,
        FreeSpaceProbe = FreeSpace ?? (_ => long.MaxValue),
        Clock = Clock,
        Log = (level, text) => { lock (Log) Log.Add($"{level}: {text}"); },
        Decoders = Decoders,
        SceneLoader = SceneLoader,
    };
}
