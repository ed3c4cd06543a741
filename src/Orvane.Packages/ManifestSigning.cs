using System.Security.Cryptography;
using System.Text.Json;

namespace Orvane.Packages;

/// <summary>
/// A manifest file as stored and served: the manifest's exact JSON bytes (Base64) and an ECDSA P-256
/// signature over them (SHA-256, IEEE P1363 form). Signing the bytes themselves avoids any question of
/// how JSON is canonicalised.
/// </summary>
public static class ManifestSigning
{
    private sealed class Envelope
    {
        public int Format { get; set; }
        public string Manifest { get; set; } = "";
        public string? Signature { get; set; }
    }

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    /// <summary>Signs <paramref name="manifest"/> with a P-256 private key; the result is the manifest file.</summary>
    public static byte[] Sign(PackageManifest manifest, ECDsa privateKey)
    {
        RequireP256(privateKey);
        var payload = manifest.ToJsonBytes();
        var signature = privateKey.SignData(payload, HashAlgorithmName.SHA256);
        return JsonSerializer.SerializeToUtf8Bytes(new Envelope { Format = 1, Manifest = Convert.ToBase64String(payload), Signature = Convert.ToBase64String(signature) }, Json);
    }

    /// <summary>An unsigned manifest file, written only by simulated builds for development.</summary>
    public static byte[] WriteUnsigned(PackageManifest manifest) =>
        JsonSerializer.SerializeToUtf8Bytes(new Envelope { Format = 1, Manifest = Convert.ToBase64String(manifest.ToJsonBytes()) }, Json);

    /// <summary>Reads a manifest file, trusting it as <paramref name="trust"/> says (see <see cref="ManifestAdmission.Read"/>).</summary>
    public static PackageManifest Read(ReadOnlySpan<byte> file, ManifestTrust trust) =>
        new ManifestAdmission(trust, TimeProvider.System).Read(file);

    /// <summary>Takes a manifest file apart: the manifest's bytes and the signature's Base64, if any.</summary>
    internal static (byte[] Payload, string? Signature) Open(ReadOnlySpan<byte> file)
    {
        Envelope? envelope;
        try { envelope = JsonSerializer.Deserialize<Envelope>(file, Json); }
        catch (JsonException e) { throw new PackageException($"The manifest file is not valid JSON: {e.Message}", PackageFailure.Malformed, e); }
        if (envelope is null || envelope.Format != 1 || envelope.Manifest.Length == 0)
            throw new PackageException("The manifest file is not a manifest envelope of format 1.", PackageFailure.Malformed);
        try { return (Convert.FromBase64String(envelope.Manifest), envelope.Signature); }
        catch (FormatException e) { throw new PackageException("The manifest payload is not Base64.", PackageFailure.Malformed, e); }
    }

    private static void RequireP256(ECDsa key)
    {
        if (key.KeySize != 256) throw new PackageException($"Signing keys must be ECDSA P-256; this key has {key.KeySize} bits.");
    }
}

/// <summary>Makes and reads the signing key pair (PEM: PKCS#8 private key, SubjectPublicKeyInfo public key).</summary>
public static class SigningKeys
{
    public static (string PrivateKeyPem, string PublicKeyPem) Generate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    public static ECDsa LoadPrivateKey(string pem)
    {
        var key = ECDsa.Create();
        try { key.ImportFromPem(pem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackageException("The signing key is not a PEM-encoded ECDSA private key; make one with `orvane keygen`.", e);
        }
        if (key.KeySize != 256) { key.Dispose(); throw new PackageException("The signing key is not a P-256 key."); }
        try { key.ExportParameters(includePrivateParameters: true); }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new PackageException("The signing key file holds only a public key; pass the private key made by `orvane keygen`.", e);
        }
        return key;
    }

    /// <summary>
    /// The client's verification key: a PEM public key, or the Base64 of its SubjectPublicKeyInfo
    /// (convenient in a settings file or environment variable).
    /// </summary>
    public static ECDsa LoadVerificationKey(string text)
    {
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or FormatException)
        {
            key.Dispose();
            throw new PackageException("The manifest verification key is neither a PEM public key nor Base64 SubjectPublicKeyInfo.", e);
        }
        if (key.KeySize != 256) { key.Dispose(); throw new PackageException("The manifest verification key is not a P-256 key."); }
        return key;
    }
}
