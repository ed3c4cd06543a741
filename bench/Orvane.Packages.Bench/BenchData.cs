/*
 * Makes and describes the package that a bench client downloads. Create writes random files into a
 * project tree, packs and signs them with a fresh key, then saves the public key and file list to
 * bench.json. Load rebuilds the same description from that file alone, so the folder must have
 * been through Create first. Check compares a downloaded folder with the list.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Orvane.Packages.Bench;

/// <summary>A packed package of random files, with what a client needs to fetch and check it.</summary>
internal sealed class BenchData
{
    public required string Folder { get; init; }
    public required string VerificationKey { get; init; }
    /// <summary>(content file name, SHA-256 hex, size) of every file.</summary>
    public required (string Name, string Sha256, long Size)[] Files { get; init; }

    /// <summary>
    /// Must stay the same folder that Create hands to the builder as OutputRoot.
    /// </summary>
    public string ServedRoot => Path.Combine(Folder, "out");
    public long TotalBytes => Files.Sum(f => f.Size);

    public static BenchData Create(string folder, int fileCount, int totalMb)
    {
        var source = Path.Combine(folder, "project", "Assets", "HotUpdateResources", "Main", "Data");
        Directory.CreateDirectory(source);
        // The long factor keeps the product from overflowing int. The division rounds down, so 10
        // MB over 3 files gives 3495253 bytes each, one byte short in all.
        int fileSize = (int)(totalMb * 1024L * 1024 / fileCount);
        // Seeding from both arguments makes equal arguments give equal file contents, while the
        // signing key still differs on each call.
        var random = new Random(fileCount * 31 + totalMb);
        var buffer = new byte[fileSize];
        for (int i = 0; i < fileCount; i++)
        {
            random.NextBytes(buffer);
            File.WriteAllBytes(Path.Combine(source, $"file{i:D3}.bytes"), buffer);
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var built = PackageBuilder.Build(new PackageBuildOptions { ProjectFolder = Path.Combine(folder, "project"), Package = "Main", OutputRoot = Path.Combine(folder, "out"), SigningKey = key });
        var data = new BenchData
        {
            Folder = folder,
            VerificationKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()),
            Files = built.Manifest.Assets.Select(a => (a.File, a.Sha256, a.Size)).ToArray(),
        };
        File.WriteAllText(Path.Combine(folder, "bench.json"), JsonSerializer.Serialize(new Saved(data.VerificationKey, data.Files.Select(f => new SavedFile(f.Name, f.Sha256, f.Size)).ToArray())));
        return data;
    }

    public static BenchData Load(string folder)
    {
        var saved = JsonSerializer.Deserialize<Saved>(File.ReadAllText(Path.Combine(folder, "bench.json")))!;
        return new BenchData { Folder = folder, VerificationKey = saved.Key, Files = saved.Files.Select(f => (f.Name, f.Sha256, f.Size)).ToArray() };
    }

    /// <summary>Checks that <paramref name="folder"/> holds every file with its size and hash; names the first that does not.</summary>
    public string? Check(string folder)
    {
        // Existence and length are tested before the costlier hash. Files in the folder that the
        // list does not name go unnoticed.
        foreach (var (name, sha, size) in Files)
        {
            var path = Path.Combine(folder, name);
            if (!File.Exists(path)) return $"{name} is missing";
            using var stream = File.OpenRead(path);
            if (stream.Length != size) return $"{name} has {stream.Length} bytes, not {size}";
            if (Convert.ToHexStringLower(SHA256.HashData(stream)) != sha) return $"{name} does not match its SHA-256";
        }
        return null;
    }

    private sealed record Saved(string Key, SavedFile[] Files);
    private sealed record SavedFile(string Name, string Sha256, long Size);
}
