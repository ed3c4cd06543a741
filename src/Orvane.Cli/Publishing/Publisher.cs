using System.Security.Cryptography;
using Orvane.Packages;

namespace Orvane.Cli.Publishing;

/// <summary>What one publish needs: the game, where its versions are served from, and the keys.</summary>
public sealed record PublishOptions
{
    /// <summary>The game folder, the one holding Assets/ and Scripts/ (for the sample game: game/).</summary>
    public required string GameFolder { get; init; }
    public string Package { get; init; } = "Main";
    /// <summary>The folder a web server serves; the package lands in &lt;root&gt;/&lt;platform&gt;/&lt;package&gt;/.</summary>
    public required string OutputRoot { get; init; }
    public string Platform { get; init; } = PackageLayout.DefaultPlatform;
    /// <summary>Name of the new version; by default its sequence number.</summary>
    public string? Version { get; init; }
    public required ECDsa SigningKey { get; init; }
    /// <summary>The key the client's decrypting stream reads the script assemblies with; required when <see cref="BuildScripts"/>.</summary>
    public string? StreamKey { get; init; }
    public TimeSpan? ValidFor { get; init; } = TimeSpan.FromDays(365);
    /// <summary>Build the script projects in Release and package them before packing; off publishes the assets as they are.</summary>
    public bool BuildScripts { get; init; } = true;
    /// <summary>Publish a new version even when no asset changed.</summary>
    public bool AllowUnchanged { get; init; }
    /// <summary>Called as the publish moves on: (what it does, steps done, step count).</summary>
    public Action<string, int, int>? Progress { get; init; }
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

/// <summary>The outcome of a publish; <see cref="Published"/> is false when nothing changed and nothing was written.</summary>
public sealed record PublishResult(bool Published, PackageManifest Manifest, string? PreviousVersion, IReadOnlyList<AssetChange> Changes,
    string PackageFolder, int FilesWritten, long BytesWritten);

/// <summary>
/// Publishes a game version: builds the script projects in Release, encrypts them into the package, packs and signs
/// the package into a server folder. Nothing a client can see changes until the last step, which replaces the
/// version file; a publish that fails on the way removes what it had written, so the folder holds what it held.
/// </summary>
public static class Publisher
{
    private const string LockFileName = ".publish.lock";

    public static PublishResult Publish(PublishOptions options)
    {
        var game = Path.GetFullPath(options.GameFolder);
        var source = PackageBuilder.SourceFolder(game, options.Package);
        if (!Directory.Exists(source))
            throw new PublishException($"{game} is not a game folder: it has no Assets/HotUpdateResources/{options.Package}.");
        var projects = options.BuildScripts ? ScriptProject.Find(game) : [];
        if (options.BuildScripts && !projects.Any(p => p.Name == ScriptProject.MainAssembly))
            throw new PublishException($"{game} has no script project Scripts/{ScriptProject.MainAssembly}/{ScriptProject.MainAssembly}.csproj; pass --no-build to publish the assets alone.");
        if (options.BuildScripts && string.IsNullOrEmpty(options.StreamKey))
            throw new PublishException("No script encryption key was given.");

        var packageFolder = PackageLayout.PackageFolder(Path.GetFullPath(options.OutputRoot), options.Platform, options.Package);
        Directory.CreateDirectory(packageFolder);
        using var publishLock = TakeLock(packageFolder);
        var previous = CurrentVersion(packageFolder);
        if (options.Version is { } named && File.Exists(Path.Combine(packageFolder, PackageLayout.ManifestFolder, PackageLayout.ManifestFileName(named))))
            throw new PublishException($"Version \"{named}\" of {options.Package} already exists in {packageFolder}; choose another --version.");

        var steps = projects.Count + 2;
        var step = 0;
        foreach (var project in projects)
        {
            options.Progress?.Invoke($"Building {project.Name} (Release)", step++, steps);
            var built = ScriptBuild.Run(project);
            ScriptEncryption.WritePackaged(built, Path.Combine(source, "Dll"), options.StreamKey!);
        }

        options.Progress?.Invoke("Comparing with the published version", step++, steps);
        var scanned = Scan(game, options.Package);
        var changes = VersionChanges.Between(previous, scanned);
        if (previous is not null && changes.Count == 0 && !options.AllowUnchanged)
            return new PublishResult(false, previous, previous.Version, changes, packageFolder, 0, 0);

        options.Progress?.Invoke("Packing and signing", step++, steps);
        var before = Snapshot(packageFolder);
        try
        {
            var built = PackageBuilder.Build(new PackageBuildOptions
            {
                ProjectFolder = game,
                Package = options.Package,
                OutputRoot = Path.GetFullPath(options.OutputRoot),
                Platform = options.Platform,
                Version = options.Version,
                SigningKey = options.SigningKey,
                ValidFor = options.ValidFor,
                Clock = options.Clock,
            });
            return new PublishResult(true, built.Manifest, previous?.Version, changes, packageFolder, built.FilesWritten, built.BytesWritten);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackageException)
        {
            RemoveAdded(packageFolder, before);
            throw new PublishException($"Packing failed ({e.Message}); the server folder was left as it was.");
        }
    }

    /// <summary>The manifest the folder's version file names, or none for a folder without versions.</summary>
    public static PackageManifest? CurrentVersion(string packageFolder)
    {
        var versionFile = Path.Combine(packageFolder, PackageLayout.VersionFileName);
        if (!File.Exists(versionFile)) return null;
        var version = File.ReadAllText(versionFile).Trim();
        var manifest = Path.Combine(packageFolder, PackageLayout.ManifestFolder, PackageLayout.ManifestFileName(version));
        if (!File.Exists(manifest))
            throw new PublishException($"{versionFile} names version \"{version}\", whose manifest {manifest} is missing; restore it or empty the folder.");
        // Only the version's name and build sequence are wanted, from the publisher's own folder: no key needed.
        return ManifestSigning.Read(File.ReadAllBytes(manifest), ManifestTrust.Unverified);
    }

    private static PackageManifest Scan(string game, string package)
    {
        var temp = Directory.CreateTempSubdirectory("orvane-publish-");
        try
        {
            return ManifestSigning.Read(File.ReadAllBytes(PackageBuilder.BuildSimulated(game, package, temp.FullName)), ManifestTrust.Unverified);
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    private static FileStream TakeLock(string packageFolder)
    {
        var path = Path.Combine(packageFolder, LockFileName);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (IOException)
        {
            throw new PublishException($"Another publish is writing to {packageFolder}; wait for it to finish.");
        }
    }

    private static HashSet<string> Snapshot(string packageFolder) =>
        Directory.EnumerateFiles(packageFolder, "*", SearchOption.AllDirectories).ToHashSet(StringComparer.Ordinal);

    private static void RemoveAdded(string packageFolder, HashSet<string> before)
    {
        foreach (var file in Directory.EnumerateFiles(packageFolder, "*", SearchOption.AllDirectories).ToList())
        {
            if (before.Contains(file) || Path.GetFileName(file) == LockFileName) continue;
            try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
