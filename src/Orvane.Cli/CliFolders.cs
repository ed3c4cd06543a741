using System.Security.Cryptography;
using Orvane.Packages;

namespace Orvane.Cli;

/// <summary>The folders and keys the commands share when none is given.</summary>
public static class CliFolders
{
    public const string SigningKeyVariable = "ORVANE_SIGNING_KEY";

    /// <summary>&lt;local app data&gt;/Orvane: the user's data folder, outside any repository.</summary>
    public static string DataFolder => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Orvane");

    /// <summary>Where `publish` and `pack` write and `serve` serves from by default: &lt;data folder&gt;/publish.</summary>
    public static string DefaultServerRoot => Path.Combine(DataFolder, "publish");

    /// <summary>
    /// The manifest signing key: the PEM file given, else <see cref="SigningKeyVariable"/> holding the PEM text, else
    /// the key `orvane keygen` wrote to the user's data folder.
    /// </summary>
    public static ECDsa LoadSigningKey(FileInfo? keyFile)
    {
        if (keyFile is not null)
        {
            if (!keyFile.Exists) throw new PackageException($"The signing key {keyFile.FullName} does not exist; make one with `orvane keygen`.");
            return SigningKeys.LoadPrivateKey(File.ReadAllText(keyFile.FullName));
        }
        var pem = Environment.GetEnvironmentVariable(SigningKeyVariable);
        if (!string.IsNullOrWhiteSpace(pem)) return SigningKeys.LoadPrivateKey(pem);
        var defaultKey = Path.Combine(KeygenCommand.DefaultFolder, KeygenCommand.PrivateKeyFile);
        if (File.Exists(defaultKey)) return SigningKeys.LoadPrivateKey(File.ReadAllText(defaultKey));
        throw new PackageException($"No signing key: pass --key <file>, set {SigningKeyVariable}, or run `orvane keygen` to make {defaultKey}.");
    }
}
