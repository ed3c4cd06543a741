using System.Security.Cryptography;

namespace Orvane.Packages;

/// <summary>
/// The rules a manifest must pass before a client uses it: a well-formed file, a signature that verifies
/// (unless the trust is unverified), the right package and version, no rollback below the build in use,
/// and no expiry passed. It reads no files and asks no server; the caller brings the bytes, the clock
/// comes in, so every rule can be checked on its own. Failures are <see cref="PackageException"/>s whose
/// <see cref="PackageException.Kind"/> tells which rule refused.
/// </summary>
public sealed class ManifestAdmission
{
    private readonly ManifestTrust _trust;
    private readonly TimeProvider _clock;

    public ManifestAdmission(ManifestTrust trust, TimeProvider clock)
    {
        _trust = trust ?? throw new ArgumentNullException(nameof(trust));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public ManifestTrust Trust => _trust;

    /// <summary>Opens a manifest file, checks its signature as the trust requires and parses the manifest.</summary>
    public PackageManifest Read(ReadOnlySpan<byte> file)
    {
        var (payload, signatureText) = ManifestSigning.Open(file);
        if (_trust.Key is { } key)
        {
            if (signatureText is null)
                throw new PackageException("The manifest is not signed; a signed manifest is required.", PackageFailure.Unsigned);
            byte[] signature;
            try { signature = Convert.FromBase64String(signatureText); }
            catch (FormatException e) { throw new PackageException("The manifest signature is not Base64.", PackageFailure.Malformed, e); }
            if (!key.VerifyData(payload, signature, HashAlgorithmName.SHA256))
                throw new PackageException("The manifest signature does not verify with the configured key: the manifest was altered or signed with another key.", PackageFailure.SignatureInvalid);
        }
        try { return PackageManifest.Parse(payload); }
        catch (PackageException e) when (e.Kind == PackageFailure.Other)
        {
            throw new PackageException(e.Message, PackageFailure.Malformed, e);
        }
    }

    /// <summary>Refuses a manifest of another package than <paramref name="package"/>.</summary>
    public static void RequirePackage(PackageManifest manifest, string package)
    {
        if (manifest.Package != package)
            throw new PackageException($"The manifest is for package {manifest.Package}, not {package}.", PackageFailure.WrongPackage);
    }

    /// <summary>
    /// Admits <paramref name="manifest"/> as version <paramref name="version"/> of <paramref name="package"/>
    /// to replace <paramref name="active"/> (none when no version is in use yet).
    /// </summary>
    public void AdmitUpdate(PackageManifest manifest, string package, string version, PackageManifest? active)
    {
        string Refused(string why) => $"The manifest of version {version} of package {package} is refused: {why}";
        if (manifest.Package != package)
            throw new PackageException(Refused($"it is for package {manifest.Package}."), PackageFailure.WrongPackage);
        if (manifest.Version != version)
            throw new PackageException(Refused($"it carries version {manifest.Version}."), PackageFailure.WrongPackage);
        if (active is not null && manifest.Sequence < active.Sequence)
            throw new PackageException(Refused($"it is older than version {active.Version} already in use (build {manifest.Sequence} < {active.Sequence}); the server's version file is stale."), PackageFailure.Rollback);
        if (manifest.ExpiresUtc is { } expires && expires <= _clock.GetUtcNow())
            throw new PackageException(Refused($"it expired at {expires:u}; publish a new version."), PackageFailure.Expired);
    }
}
