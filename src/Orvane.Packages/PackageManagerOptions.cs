namespace Orvane.Packages;

/// <summary>Settings of a <see cref="PackageManager"/>; every one has a usable default.</summary>
public sealed class PackageManagerOptions
{
    /// <summary>Where downloaded versions are kept (default: <see cref="DefaultCacheRoot"/>).</summary>
    public string CacheRoot { get; init; } = DefaultCacheRoot;
    /// <summary>The user's data folder, Orvane/packages.</summary>
    public static string DefaultCacheRoot => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Orvane", "packages");
    /// <summary>The folder of the package data built into the application, laid out like the resource server.</summary>
    public string BuiltinRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, PackageManager.BuiltinFolderName);
    /// <summary>The project folder (the one holding "Assets/") for simulated mode; found by searching upwards when none.</summary>
    public string? ProjectFolder { get; init; }
    /// <summary>
    /// The manifest verification key (PEM or Base64 SubjectPublicKeyInfo). Host mode refuses every
    /// downloaded manifest while none is set; built-in manifests are checked whenever one is set.
    /// </summary>
    public string? VerificationKey { get; init; }
    public string Platform { get; init; } = PackageLayout.DefaultPlatform;
    /// <summary>The HTTP stack for version, manifest and file requests; by default a pooled one of its own.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }
    /// <summary>
    /// How long a server may take to accept a connection and begin its answer before the next server is tried.
    /// Kept short and apart from the silence time-out of a flowing download, so a server that accepts connections
    /// and never answers costs seconds, not minutes.
    /// </summary>
    public TimeSpan AnswerTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>How long a download waits for another client that is updating the same cache before it gives up.</summary>
    public TimeSpan CacheLockWait { get; init; } = TimeSpan.FromMinutes(10);
    /// <summary>Pause before a failed file is tried again; it grows with each attempt.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(500);
    /// <summary>Room kept free on the cache's disk beyond what a download needs.</summary>
    public long FreeSpaceReserve { get; init; } = 32L * 1024 * 1024;
    /// <summary>Free bytes on the disk of a folder; replaceable for tests and odd file systems.</summary>
    public Func<string, long> FreeSpaceProbe { get; init; } = DefaultFreeSpace;
    /// <summary>Verify the SHA-256 of a content file every time it is loaded (cheap beside decoding).</summary>
    public bool VerifyOnLoad { get; init; } = true;
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    /// <summary>Log output; by default lines on standard error.</summary>
    public Action<PackageLogLevel, string> Log { get; init; } = (level, text) => Console.Error.WriteLine($"[Packages {level}] {text}");
    /// <summary>How asset kinds become objects; bytes and text by default (the engine adapters give its kinds).</summary>
    public AssetDecoders Decoders { get; init; } = AssetDecoders.CreateBytesAndText();
    /// <summary>How package scenes become loaded scenes; none by default (the engine adapters give the engine's).</summary>
    public ISceneLoader? SceneLoader { get; init; }

    private static long DefaultFreeSpace(string folder)
    {
        try { return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace; }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException) { return long.MaxValue; }
    }
}

public enum PackageLogLevel { Info, Warning, Error }
