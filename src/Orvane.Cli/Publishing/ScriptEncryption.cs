using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Orvane.Cli.Publishing;

/// <summary>
/// The packaged form of a script assembly: the image AES-ECB encrypted with PKCS#7 padding and no header, the
/// symbols as they are. The client's decrypting stream reads exactly this.
/// </summary>
public static class ScriptEncryption
{
    public const string KeyVariable = "ORVANE_DEFAULT_STREAM_KEY";
    public const string SettingsVariable = "ORVANE_SETTINGS_FILE";

    public static byte[] Encrypt(ReadOnlySpan<byte> image, string key)
    {
        using var aes = Aes.Create();
        aes.Key = KeyBytes(key);
        return aes.EncryptEcb(image, PaddingMode.PKCS7);
    }

    /// <summary>Writes &lt;name&gt;.bytes and &lt;name&gt;.pdb.bytes into the package's Dll folder, each atomically.</summary>
    public static void WritePackaged(BuiltScript script, string dllFolder, string key)
    {
        Directory.CreateDirectory(dllFolder);
        WriteAtomically(Path.Combine(dllFolder, script.AssemblyName + ".bytes"), Encrypt(File.ReadAllBytes(script.AssemblyPath), key));
        if (script.SymbolsPath is not null)
            WriteAtomically(Path.Combine(dllFolder, script.AssemblyName + ".pdb.bytes"), File.ReadAllBytes(script.SymbolsPath));
    }

    /// <summary>
    /// The key to encrypt with: the one given, else <see cref="KeyVariable"/>, else DefaultStreamKey of the settings
    /// file (<see cref="SettingsVariable"/>, else src/Orvane/orvane.settings.json below the working folder).
    /// </summary>
    public static string ResolveKey(string? given, string? settingsFile)
    {
        var key = given;
        if (string.IsNullOrEmpty(key)) key = Environment.GetEnvironmentVariable(KeyVariable);
        if (string.IsNullOrEmpty(key))
        {
            settingsFile ??= Environment.GetEnvironmentVariable(SettingsVariable);
            settingsFile ??= Path.Combine("src", "Orvane", "orvane.settings.json");
            if (!File.Exists(settingsFile))
                throw new PublishException($"No script encryption key: pass --stream-key, set {KeyVariable}, or point --settings at the client's settings file.");
            key = ReadDefaultStreamKey(settingsFile);
        }
        _ = KeyBytes(key);
        return key;
    }

    private static string ReadDefaultStreamKey(string settingsFile)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(settingsFile), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("DefaultStreamKey", out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } key)
                return key;
        }
        catch (JsonException e)
        {
            throw new PublishException($"The settings file {settingsFile} is not valid JSON ({e.Message}).");
        }
        throw new PublishException($"The settings file {settingsFile} has no DefaultStreamKey text.");
    }

    private static byte[] KeyBytes(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length is not (16 or 24 or 32))
            throw new PublishException($"The script encryption key must be 16, 24 or 32 bytes in UTF-8; it has {bytes.Length}.");
        return bytes;
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
