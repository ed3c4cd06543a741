using System.Security.Cryptography;

namespace Orvane.Packages;

/// <summary>
/// How a manifest file is to be trusted, stated by whoever reads it: verified with the publisher's public key,
/// or taken unverified. Unverified is only for simulated builds and for tools reading files they made
/// themselves; anything that comes from a server is read verified.
/// </summary>
public sealed class ManifestTrust
{
    private ManifestTrust(ECDsa? key) => Key = key;

    /// <summary>The key signatures are checked with; none when the trust is unverified.</summary>
    public ECDsa? Key { get; }
    public bool IsVerified => Key is not null;

    /// <summary>A signature is required and must verify with <paramref name="key"/>.</summary>
    public static ManifestTrust Verified(ECDsa key) => new(key ?? throw new ArgumentNullException(nameof(key)));

    /// <summary>Signed or unsigned files are accepted without a check: simulated builds and a tool's own output only.</summary>
    public static ManifestTrust Unverified { get; } = new(null);

    public override string ToString() => IsVerified ? "verified" : "unverified";
}
