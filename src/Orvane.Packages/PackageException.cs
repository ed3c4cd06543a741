namespace Orvane.Packages;

/// <summary>What kind of failure a <see cref="PackageException"/> reports, for callers that act on it.</summary>
public enum PackageFailure
{
    /// <summary>Any failure without a kind of its own: a wrong call, missing data, a file system error.</summary>
    Other = 0,
    /// <summary>A manifest or manifest file that is not well formed or names something that is not data.</summary>
    Malformed,
    /// <summary>A signed manifest whose signature does not verify with the configured key.</summary>
    SignatureInvalid,
    /// <summary>An unsigned manifest where a signed one is required.</summary>
    Unsigned,
    /// <summary>A manifest whose expiry has passed.</summary>
    Expired,
    /// <summary>A manifest older (lower build sequence) than the version already in use.</summary>
    Rollback,
    /// <summary>A manifest for another package or another version than the one asked for.</summary>
    WrongPackage,
    /// <summary>A server could not be reached or answered with an error, or files could not be downloaded.</summary>
    DownloadFailed,
    /// <summary>Downloaded bytes that do not match the manifest (hash or size).</summary>
    DownloadCorrupt,
    /// <summary>This machine's side: not enough free disk space, or the cache folder cannot be written.</summary>
    LocalStorage,
}

/// <summary>A failure of the package manager that the caller can act on; the message says what to do.</summary>
public class PackageException : Exception
{
    public PackageException(string message) : base(message) { }
    public PackageException(string message, Exception inner) : base(message, inner) { }
    public PackageException(string message, PackageFailure kind) : base(message) => Kind = kind;
    public PackageException(string message, PackageFailure kind, Exception inner) : base(message, inner) => Kind = kind;

    public PackageFailure Kind { get; }
}
