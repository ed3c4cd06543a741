using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Packages;

namespace Orvane.Shell;

/// <summary>
/// The development secrets of the embedded servers, kept in the user's data folder (never beside the
/// sources): the manifest signing key pair in "keys" (the same files `orvane keygen` writes, so
/// `orvane publish` and `orvane pack` sign with it too) and the configuration service's settings with its token in "dev-server".
/// Both are generated at the first run and only readable by the user.
/// </summary>
internal sealed class DevelopmentData(string dataFolder)
{
    public const string PrivateKeyFile = "signing.key";
    public const string PublicKeyFile = "verify.pub";
    public const string ConfigFile = "config.json";

    /// <summary>&lt;local app data&gt;/Orvane.</summary>
    public static string DefaultFolder => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Orvane");

    public string KeysFolder => Path.Combine(dataFolder, "keys");
    public string ServerFolder => Path.Combine(dataFolder, "dev-server");
    public string PackagesFolder => Path.Combine(ServerFolder, "packages");
    public string ConfigPath => Path.Combine(ServerFolder, ConfigFile);
    /// <summary>The client's cache of the versions the embedded servers offer.</summary>
    public string ClientCacheFolder => Path.Combine(ServerFolder, "client-cache");

    /// <summary>The signing key and the verification key's PEM; made when the folder holds none.</summary>
    public (ECDsa SigningKey, string VerificationKeyPem) SigningKeys()
    {
        var privatePath = Path.Combine(KeysFolder, PrivateKeyFile);
        var publicPath = Path.Combine(KeysFolder, PublicKeyFile);
        if (!File.Exists(privatePath) || !File.Exists(publicPath))
        {
            if (File.Exists(privatePath) != File.Exists(publicPath))
                throw new InvalidDataException($"{KeysFolder} holds only one half of the signing key pair; delete {privatePath} and {publicPath} to have a new pair made.");
            var (privatePem, publicPem) = Packages.SigningKeys.Generate();
            CreatePrivateFolder(KeysFolder);
            WritePrivate(privatePath, privatePem);
            File.WriteAllText(publicPath, publicPem);
        }
        var key = Packages.SigningKeys.LoadPrivateKey(File.ReadAllText(privatePath));
        var verification = File.ReadAllText(publicPath);
        using (var check = Packages.SigningKeys.LoadVerificationKey(verification))
        {
            if (!check.ExportSubjectPublicKeyInfo().AsSpan().SequenceEqual(key.ExportSubjectPublicKeyInfo()))
            {
                key.Dispose();
                throw new InvalidDataException($"{publicPath} is not the public half of {privatePath}; delete both to have a new pair made.");
            }
        }
        return (key, verification);
    }

    /// <summary>
    /// Writes the configuration service's settings: the record that admits this client version and points
    /// it at <paramref name="resourceUrl"/>, with the token kept from the previous run or newly drawn.
    /// Returns the token.
    /// </summary>
    public string WriteConfig(string clientVersion, string resourceUrl)
    {
        string? token = null;
        if (File.Exists(ConfigPath))
        {
            try { token = JsonNode.Parse(File.ReadAllText(ConfigPath))?["token"]?.GetValue<string>(); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                throw new InvalidDataException($"The development configuration {ConfigPath} cannot be read ({e.Message}); fix or delete it.", e);
            }
        }
        if (token is not { Length: 10 } || !token.All(char.IsAsciiDigit)) token = Orvane.Server.ConfigServiceSettings.NewToken();
        var settings = new JsonObject
        {
            ["token"] = token,
            ["config"] = new JsonObject
            {
                ["id"] = 1,
                ["status"] = 1,
                ["version"] = clientVersion,
                ["package_host_1"] = resourceUrl,
                ["package_host_2"] = resourceUrl,
            },
        };
        CreatePrivateFolder(ServerFolder);
        WritePrivate(ConfigPath, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return token;
    }

    private static void CreatePrivateFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void WritePrivate(string path, string text)
    {
        // A new file, owner-only from its first byte, then renamed over the old one: an existing file with
        // wider permissions is replaced instead of rewritten in place, and a failed write leaves the old intact.
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var writer = new StreamWriter(temp, new System.Text.UTF8Encoding(false), options)) writer.Write(text);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
