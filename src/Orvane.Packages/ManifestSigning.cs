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
    sealed class Envelope
    {
        public int Format { get; set; }
        public string Manifest { get; set; } = "";
        public string? Signature { get; set; }
    }

    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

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

    /// <summary>
    /// Reads a manifest file and checks its signature with <paramref name="verificationKey"/>. Passing none
    /// accepts an unsigned or signed file without checking (simulated mode and trusted built-in data only).
    /// </summary>
    public static PackageManifest Read(ReadOnlySpan<byte> file, ECDsa? verificationKey)
    {
        Envelope? envelope;
        try { envelope = JsonSerializer.Deserialize<Envelope>(file, Json); }
        catch (JsonException e) { throw new PackageException($"The manifest file is not valid JSON: {e.Message}", e); }
        if (envelope is null || envelope.Format != 1 || envelope.Manifest.Length == 0)
            throw new PackageException("The manifest file is not a manifest envelope of format 1.");
        byte[] payload;
        try { payload = Convert.FromBase64String(envelope.Manifest); }
        catch (FormatException e) { throw new PackageException("The manifest payload is not Base64.", e); }

        if (verificationKey is not null)
        {
            if (envelope.Signature is null)
                throw new PackageException("The manifest is not signed; a signed manifest is required.");
            byte[] signature;
            try { signature = Convert.FromBase64String(envelope.Signature); }
            catch (FormatException e) { throw new PackageException("The manifest signature is not Base64.", e); }
            if (!verificationKey.VerifyData(payload, signature, HashAlgorithmName.SHA256))
                throw new PackageException("The manifest signature does not verify with the configured key: the manifest was altered or signed with another key.");
        }
        return PackageManifest.Parse(payload);
    }

    static void RequireP256(ECDsa key)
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
