/*
 * Feeds mutated and hand-written bytes to the manifest parser and to the signed-file reader, and
 * accepts two outcomes: a result or a PackageException. The fuzz tests start from the bytes of one
 * valid sample, and the theory covers JSON whose members are null. Any other exception type counts
 * as a failure.
 */
using System.Security.Cryptography;
using Orvane.Packages;
using Orvane.Testing;

namespace Orvane.Packages.Tests;

/// <summary>Any bytes served as a manifest or manifest file give a checked manifest or a <see cref="PackageException"/>.</summary>
public sealed class ManifestFuzzTests
{
    /// <summary>
    /// Both sample assets share this hash; their file names differ by extension alone.
    /// </summary>
    private static readonly string Sha = PackageLayout.Sha256Hex("hello"u8);

    /// <summary>
    /// Fills optional members too, such as expiry, dependencies and source, so that mutations reach
    /// them. The second asset must stay, because the first depends on it and a dependency outside
    /// the manifest is refused.
    /// </summary>
    private static PackageManifest Sample() => new()
    {
        Package = "Main",
        Version = "3",
        Sequence = 3,
        CreatedUtc = DateTimeOffset.UnixEpoch,
        ExpiresUtc = DateTimeOffset.UnixEpoch.AddYears(100),
        Assets =
        [
            new ManifestAsset { Location = "Assets/HotUpdateResources/Main/a.txt", Kind = AssetKind.Text, File = Sha + ".txt", Size = 5, Sha256 = Sha, Dependencies = ["Assets/HotUpdateResources/Main/b.bytes"] },
            new ManifestAsset { Location = "Assets/HotUpdateResources/Main/b.bytes", Kind = AssetKind.Raw, File = Sha + ".bytes", Size = 5, Sha256 = Sha, Source = "b.bytes" },
        ],
    };

    private static bool Documented(Exception e) => e is PackageException;

    [Fact]
    public void Mutated_manifests_are_read_or_refused_with_a_package_error()
    {
        var manifest = Sample().ToJsonBytes();
        // The extra inputs are shapes that random edits are unlikely to produce. The deeply nested
        // array matters most: a stack overflow cannot be caught in .NET and would end the whole
        // test process.
        Fuzz.Run("package manifest", [manifest], input => PackageManifest.Parse(input), Documented, iterations: 2000, extra:
        [
            Fuzz.Utf8("null"),
            Fuzz.Utf8("""{ "format": 1, "package": "Main", "version": "3", "assets": null }"""),
            Fuzz.Utf8("""{ "format": 1, "package": "Main", "version": "3", "assets": [null] }"""),
            Fuzz.Nested("{ \"format\": 1, \"assets\": ", "[", "]", 100_000, " }"),
        ]);
    }

    [Fact]
    public void Mutated_manifest_files_are_read_or_refused_with_a_package_error()
    {
        // The lambda below captures the key, so it must stay undisposed until the run is over.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var signed = ManifestSigning.Sign(Sample(), key);
        var unsigned = ManifestSigning.WriteUnsigned(Sample());
        Fuzz.Run("manifest file", [signed, unsigned], input =>
        {
            // A refusal under verified trust is swallowed so that the same input also goes through
            // the unverified read. Other exceptions still escape to the fuzz run.
            try { ManifestSigning.Read(input, ManifestTrust.Verified(key)); }
            catch (PackageException) { }
            // Without a signature check, a changed payload gets as far as the manifest's own
            // checks.
            ManifestSigning.Read(input, ManifestTrust.Unverified);
        }, Documented, iterations: 1000);
    }

    // Members set to null or of the wrong shape: each was a raw NullReference or ArgumentNull exception.
    [Theory]
    [InlineData("""{ "format": 1, "package": "Main", "version": "3", "assets": null }""")]
    [InlineData("""{ "format": 1, "package": "Main", "version": "3", "assets": [null] }""")]
    [InlineData("""{ "format": 1, "package": null, "version": "3", "assets": [] }""")]
    [InlineData("""{ "format": 1, "package": "Main", "version": "3", "assets": [{ "location": "Assets/a.txt", "file": "FILE", "sha256": null, "size": 1 }] }""")]
    [InlineData("""{ "format": 1, "package": "Main", "version": "3", "assets": [{ "location": "Assets/a.txt", "file": "FILE", "sha256": "SHA", "size": 1, "dependencies": null }] }""")]
    [InlineData("""{ "format": 1, "package": "Main", "version": "3", "assets": [{ "location": "Assets/a.txt", "file": "FILE", "sha256": "SHA", "size": 1, "dependencies": [null] }] }""")]
    [InlineData("""{ "format": 1, "package": "Main", "version": "3", "assets": [{ "location": null, "file": "FILE", "sha256": "SHA", "size": 1 }] }""")]
    public void A_manifest_with_null_members_is_refused(string json)
    {
        // Attribute arguments must be constants, while the hash is computed at run time, so it is
        // put in here. Replace is case-sensitive and leaves the "file" and "sha256" member names
        // alone. With a real hash and a matching file name, the null member is what remains to be
        // refused.
        var bytes = Fuzz.Utf8(json.Replace("FILE", Sha + ".txt").Replace("SHA", Sha));
        var e = Record.Exception(() => PackageManifest.Parse(bytes));
        Assert.True(e is PackageException, $"{json}: {e?.GetType().Name ?? "no error"} {e?.Message}");
    }
}
