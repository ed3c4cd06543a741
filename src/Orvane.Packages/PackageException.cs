namespace Orvane.Packages;

/// <summary>A failure of the package manager that the caller can act on; the message says what to do.</summary>
public class PackageException : Exception
{
    public PackageException(string message) : base(message) { }
    public PackageException(string message, Exception inner) : base(message, inner) { }
}
