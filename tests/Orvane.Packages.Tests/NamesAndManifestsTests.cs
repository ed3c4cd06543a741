/*
 * Checks the rules that keep names in a manifest from acting as paths, and the signing that
 * protects the manifest itself. The first theories test the name and path checks directly; later
 * ones put bad names into a correctly signed manifest and expect the reader to refuse it. The rest
 * covers tampering, wrong keys and the loading of keys from text. The envelope helper at the end
 * also serves the admission tests.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Orvane.Packages;

namespace Orvane.Packages.Tests;

public class NamesAndManifestsTests
{
    /// <summary>
    /// Single dots may separate parts of a name, but two in a row are refused anywhere, even in
    /// "a..b". Both kinds of slash and the colon are refused on every platform the tests run on.
    /// </summary>
    [Theory]
    [InlineData("Main", true)]
    [InlineData("v1.2.3-beta_4", true)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData(".", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc", false)]
    [InlineData("C:", false)]
    [InlineData("", false)]
    [InlineData("with space", false)]
    public void File_names_are_single_safe_names(string name, bool safe) => Assert.Equal(safe, SafeNames.IsSafeFileName(name));

    /// <summary>
    /// Slashes are allowed here, but empty, "." and ".." segments are not. The case with a trailing
    /// newline guards against a pattern ending in $, which in .NET also matches just before a final
    /// newline.
    /// </summary>
    [Theory]
    [InlineData("Assets/HotUpdateResources/Main/Scene/Main.scene", true)]
    [InlineData("Assets/HotUpdateResources/Main/../../../etc/passwd", false)]
    [InlineData("/Assets/x.txt", false)]
    [InlineData("Assets\\x.txt", false)]
    [InlineData("Assets//x.txt", false)]
    [InlineData("Assets/./x.txt", false)]
    [InlineData("C:/Windows/x.txt", false)]
    [InlineData("Assets/x.txt\n", false)]
    public void Locations_are_relative_forward_slash_paths(string location, bool safe) => Assert.Equal(safe, SafeNames.IsSafeLocation(location));

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/etc/passwd")]
    public void Resolve_inside_refuses_paths_that_leave_the_folder(string relative)
    {
        // The folder is never created, so the refusal comes from the path itself.
        // "a/../../outside" goes one level down and two up, and a rooted path would make a plain
        // Path.Combine drop the root altogether.
        var root = Path.Combine(Path.GetTempPath(), "orvane-root");
        Assert.Throws<PackageException>(() => SafeNames.ResolveInside(root, relative));
    }

    /// <summary>
    /// Returns a new object on each call, because the bad-manifest cases change it in place.
    /// </summary>
    private static PackageManifest SampleManifest()
    {
        var sha = PackageLayout.Sha256Hex("hello"u8);
        return new PackageManifest
        {
            Package = "Main",
            Version = "3",
            Sequence = 3,
            CreatedUtc = DateTimeOffset.UtcNow,
            Assets =
            [
                new ManifestAsset { Location = "Assets/HotUpdateResources/Main/a.txt", Kind = AssetKind.Text, File = sha + ".txt", Size = 5, Sha256 = sha },
            ],
        };
    }

    [Fact]
    public void Signed_manifest_round_trips_and_refuses_tampering_other_keys_and_missing_signatures()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var file = ManifestSigning.Sign(SampleManifest(), key);

        var read = ManifestSigning.Read(file, ManifestTrust.Verified(key));
        Assert.Equal("3", read.Version);
        Assert.Equal(5, read.Assets.Single().Size);

        // The file is intact and just the key differs, so this failure is about who signed.
        var ex = Assert.Throws<PackageException>(() => ManifestSigning.Read(file, ManifestTrust.Verified(otherKey)));
        Assert.Contains("signature does not verify", ex.Message);

        // Change the size inside the signed payload, keep the signature.
        var envelope = JsonNode.Parse(file)!;
        // Relies on the payload being written with a space after the colon. If that format
        // changed, Replace would find nothing, the payload would still verify and the expected
        // exception would not come.
        var payload = Encoding.UTF8.GetString(Convert.FromBase64String((string)envelope["manifest"]!)).Replace("\"size\": 5", "\"size\": 6");
        envelope["manifest"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(payload));
        Assert.Contains("signature does not verify", Assert.Throws<PackageException>(() => ManifestSigning.Read(Encoding.UTF8.GetBytes(envelope.ToJsonString()), ManifestTrust.Verified(key))).Message);

        // The same unsigned bytes are refused under verified trust and read under unverified
        // trust, so the setting decides, not the file.
        var unsigned = ManifestSigning.WriteUnsigned(SampleManifest());
        Assert.Contains("not signed", Assert.Throws<PackageException>(() => ManifestSigning.Read(unsigned, ManifestTrust.Verified(key))).Message);
        Assert.Equal("3", ManifestSigning.Read(unsigned, ManifestTrust.Unverified).Version);
    }

    /// <summary>
    /// Each action breaks one rule of an otherwise valid manifest. The name made of 64 letters has
    /// the shape of a hash but not the asset's own, so a check of the form alone would let it
    /// through.
    /// </summary>
    public static TheoryData<string, Action<PackageManifest>> BadManifests => new()
    {
        { "location with ..", m => m.Assets[0].Location = "Assets/../../etc/passwd" },
        { "rooted location", m => m.Assets[0].Location = "/etc/passwd" },
        { "file name with a separator", m => m.Assets[0].File = "../" + m.Assets[0].File },
        { "file name not derived from the hash", m => m.Assets[0].File = "payload.txt" },
        { "file name of another hash", m => m.Assets[0].File = new string('a', 64) + ".txt" },
        { "version with a separator", m => m.Version = "../3" },
        { "package name with ..", m => m.Package = ".." },
        { "dependency outside the manifest", m => m.Assets[0].Dependencies = ["Assets/missing.png"] },
        { "duplicate location", m => m.Assets.Add(m.Assets[0]) },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void Manifests_whose_names_are_not_data_are_refused(string why, Action<PackageManifest> spoil)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var manifest = SampleManifest();
        // Must run before the payload is serialised and signed; a later change would not be in the
        // bytes that are read.
        spoil(manifest);
        // Signed by the right key: the names are refused on their own merit, not for the signature.
        var payload = manifest.ToJsonBytes();
        var file = JsonSerializerHelper.Envelope(payload, key.SignData(payload, HashAlgorithmName.SHA256));
        var ex = Assert.Throws<PackageException>(() => ManifestSigning.Read(file, ManifestTrust.Verified(key)));
        Assert.False(string.IsNullOrEmpty(ex.Message), why);
        // The kind matters: SignatureInvalid here would mean that the names were never examined.
        Assert.Equal(PackageFailure.Malformed, ex.Kind);
    }

    [Fact]
    public void Keys_load_from_pem_and_base64_and_public_keys_cannot_sign()
    {
        var (privatePem, publicPem) = SigningKeys.Generate();
        using var signer = SigningKeys.LoadPrivateKey(privatePem);
        using var fromPem = SigningKeys.LoadVerificationKey(publicPem);
        // The Base64 form is the bare SubjectPublicKeyInfo bytes, without PEM header lines, and
        // must yield a key that verifies the same file.
        using var fromBase64 = SigningKeys.LoadVerificationKey(Convert.ToBase64String(fromPem.ExportSubjectPublicKeyInfo()));
        var file = ManifestSigning.Sign(SampleManifest(), signer);
        Assert.Equal("3", ManifestSigning.Read(file, ManifestTrust.Verified(fromPem)).Version);
        Assert.Equal("3", ManifestSigning.Read(file, ManifestTrust.Verified(fromBase64)).Version);
        Assert.Contains("only a public key", Assert.Throws<PackageException>(() => SigningKeys.LoadPrivateKey(publicPem)).Message);
        Assert.Throws<PackageException>(() => SigningKeys.LoadVerificationKey("not a key"));
        // This key is well-formed PEM on another curve, so the refusal is for the curve and not
        // for the text.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Throws<PackageException>(() => SigningKeys.LoadVerificationKey(p384.ExportSubjectPublicKeyInfoPem()));
    }
}

internal static class JsonSerializerHelper
{
    /// <summary>
    /// Does no signing or checking of its own, so tests can wrap any payload. The signature must be
    /// made over the raw payload bytes, not over their Base64 text.
    /// </summary>
    public static byte[] Envelope(byte[] payload, byte[] signature) =>
        Encoding.UTF8.GetBytes(new JsonObject { ["format"] = 1, ["manifest"] = Convert.ToBase64String(payload), ["signature"] = Convert.ToBase64String(signature) }.ToJsonString());
}
