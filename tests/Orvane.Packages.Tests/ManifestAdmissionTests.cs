/*
 * Exercises two gates a package manifest passes: reading its file under a trust setting, and
 * admitting the parsed manifest as an update to the version in use. The helpers build a good
 * manifest, sign it, and spoil the envelope or the payload. Two case tables feed theories that
 * expect either success, written as a null refusal, or one kind of PackageException. Time comes
 * from a fixed clock, and the signing keys are static, so the lambdas in the table and the test
 * that runs them use the same pair.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Orvane.Packages.Tests;

public class ManifestAdmissionTests
{
    /// <summary>
    /// Expiry dates in the cases are offsets from this instant, which is also what the clock
    /// returns, so a difference of one tick can be tested without depending on real time.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private static readonly ECDsa OtherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The defaults describe a manifest that is admitted for version "3" of Main, so a case names
    /// just the member it changes. The asset has to agree with itself: its file name is the hash of
    /// "hello" plus an extension, and its size is the 5 bytes of that text.
    /// </summary>
    private static PackageManifest Manifest(string version = "3", long sequence = 3, DateTimeOffset? expires = null, string package = "Main")
    {
        var sha = PackageLayout.Sha256Hex("hello"u8);
        return new PackageManifest
        {
            Package = package,
            Version = version,
            Sequence = sequence,
            CreatedUtc = Now.AddDays(-1),
            ExpiresUtc = expires,
            Assets = [new ManifestAsset { Location = "Assets/HotUpdateResources/Main/a.txt", Kind = AssetKind.Text, File = sha + ".txt", Size = 5, Sha256 = sha }],
        };
    }

    /// <summary>
    /// Signs the default manifest, edits the envelope as JSON and writes it back without signing
    /// again. A change to the payload therefore leaves the old signature in place, which is how a
    /// case gets a mismatch.
    /// </summary>
    private static byte[] WithEnvelope(Func<JsonNode, JsonNode> change)
    {
        var node = JsonNode.Parse(ManifestSigning.Sign(Manifest(), Key))!;
        return Encoding.UTF8.GetBytes(change(node).ToJsonString());
    }

    /// <summary>
    /// Signs any text with the right key, so the signature verifies and a refusal has to come from
    /// the payload's content.
    /// </summary>
    private static byte[] SignedPayload(string payload) =>
        JsonSerializerHelper.Envelope(Encoding.UTF8.GetBytes(payload), Key.SignData(Encoding.UTF8.GetBytes(payload), HashAlgorithmName.SHA256));

    // (case, verified?, file, refusal kind or none when the file is read)
    public static TheoryData<string, bool, Func<byte[]>, PackageFailure?> Files => new()
    {
        { "signed with the key", true, () => ManifestSigning.Sign(Manifest(), Key), null },
        { "signed with another key", true, () => ManifestSigning.Sign(Manifest(), OtherKey), PackageFailure.SignatureInvalid },
        { "payload changed after signing", true, () => WithEnvelope(n => { n["manifest"] = Convert.ToBase64String(Manifest(sequence: 9).ToJsonBytes()); return n; }), PackageFailure.SignatureInvalid },
        { "signature removed", true, () => WithEnvelope(n => { n.AsObject().Remove("signature"); return n; }), PackageFailure.Unsigned },
        { "written unsigned", true, () => ManifestSigning.WriteUnsigned(Manifest()), PackageFailure.Unsigned },
        { "signature not Base64", true, () => WithEnvelope(n => { n["signature"] = "***"; return n; }), PackageFailure.Malformed },
        { "not JSON", true, () => "{ \"format\": 1, "u8.ToArray(), PackageFailure.Malformed },
        { "envelope of another format", true, () => WithEnvelope(n => { n["format"] = 2; return n; }), PackageFailure.Malformed },
        { "payload not Base64", true, () => WithEnvelope(n => { n["manifest"] = "***"; return n; }), PackageFailure.Malformed },
        { "signed payload that is not a manifest", true, () => SignedPayload("[1, 2]"), PackageFailure.Malformed },
        { "signed manifest naming a path", true, () => SignedPayload(Encoding.UTF8.GetString(Manifest(version: "../3").ToJsonBytes())), PackageFailure.Malformed },
        // Unverified trust checks no signature at all, but a malformed manifest is still refused.
        { "unverified: written unsigned", false, () => ManifestSigning.WriteUnsigned(Manifest()), null },
        { "unverified: signed with another key", false, () => ManifestSigning.Sign(Manifest(), OtherKey), null },
        { "unverified: not JSON", false, () => "{"u8.ToArray(), PackageFailure.Malformed },
    };

    /// <summary>
    /// The file is built inside the test by calling the delegate. A null refusal means the read
    /// must succeed and give sequence 3, the default; the tampered case carries 9 instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void Read_checks_the_file_as_the_trust_says(string why, bool verified, Func<byte[]> file, PackageFailure? refusal)
    {
        var admission = new ManifestAdmission(verified ? ManifestTrust.Verified(Key) : ManifestTrust.Unverified, new FixedClock(Now));
        if (refusal is null)
        {
            Assert.Equal(3, admission.Read(file()).Sequence);
            return;
        }
        var e = Assert.Throws<PackageException>(() => admission.Read(file()));
        // Compares by hand rather than with Assert.Equal so that a failure names the case and
        // shows the message of the refusal.
        Assert.True(refusal == e.Kind, $"{why}: {e.Kind} ({e.Message})");
    }

    // (case, manifest, version in use, refusal kind or none when admitted); the request is for version "3" of Main.
    public static TheoryData<string, PackageManifest, PackageManifest?, PackageFailure?> Updates => new()
    {
        { "first version", Manifest(sequence: 1), null, null },
        { "newer build", Manifest(sequence: 4), Manifest(version: "2", sequence: 2), null },
        { "the build in use again", Manifest(), Manifest(), null },
        { "older build", Manifest(sequence: 1), Manifest(version: "2", sequence: 2), PackageFailure.Rollback },
        { "another package", Manifest(package: "Other"), null, PackageFailure.WrongPackage },
        { "another version name", Manifest(version: "4"), null, PackageFailure.WrongPackage },
        { "expires this instant", Manifest(expires: Now), null, PackageFailure.Expired },
        { "expired an hour ago", Manifest(expires: Now.AddHours(-1)), null, PackageFailure.Expired },
        { "expires a tick later", Manifest(expires: Now.AddTicks(1)), null, null },
    };

    /// <summary>
    /// Order is judged by Sequence, not by the version text: 1 against 2 in use is a rollback, 4
    /// against 2 is newer, and 3 against 3 is admitted as the same build. Expiry is exclusive: a
    /// manifest that expires at Now is refused, and one that expires a tick later is admitted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Updates))]
    public void Updates_are_admitted_by_package_version_order_and_expiry(string why, PackageManifest manifest, PackageManifest? active, PackageFailure? refusal)
    {
        var admission = new ManifestAdmission(ManifestTrust.Verified(Key), new FixedClock(Now));
        var e = Record.Exception(() => admission.AdmitUpdate(manifest, "Main", "3", active));
        if (refusal is null)
        {
            Assert.True(e is null, $"{why}: {e?.Message}");
            return;
        }
        // IsType wants exactly PackageException, so an unexpected error, or none at all, fails
        // here before its kind is compared.
        var refused = Assert.IsType<PackageException>(e);
        Assert.True(refusal == refused.Kind, $"{why}: {refused.Kind} ({refused.Message})");
        // The message names the version and package that were asked for, even where the manifest
        // itself says "4" or "Other".
        Assert.StartsWith("The manifest of version 3 of package Main is refused:", refused.Message);
    }

    /// <summary>
    /// One manifest meets two clocks, so the clock alone accounts for the different outcomes.
    /// </summary>
    [Fact]
    public void The_clock_decides_expiry_and_the_package_name_is_required()
    {
        var manifest = Manifest(expires: Now);
        // No assertion is needed: a second before expiry the call must return, and an exception
        // would fail the test.
        new ManifestAdmission(ManifestTrust.Unverified, new FixedClock(Now.AddSeconds(-1))).AdmitUpdate(manifest, "Main", "3", null);
        Assert.Equal(PackageFailure.Expired, Assert.Throws<PackageException>(
            () => new ManifestAdmission(ManifestTrust.Unverified, new FixedClock(Now)).AdmitUpdate(manifest, "Main", "3", null)).Kind);

        ManifestAdmission.RequirePackage(manifest, "Main");
        Assert.Equal(PackageFailure.WrongPackage, Assert.Throws<PackageException>(() => ManifestAdmission.RequirePackage(manifest, "Other")).Kind);
        // A missing key is refused when the trust is created, before any manifest is read with it.
        Assert.Throws<ArgumentNullException>(() => ManifestTrust.Verified(null!));
    }
}
