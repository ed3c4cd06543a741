using System.Text;
using System.Text.Json;

namespace Orvane.Core;

/// <summary>
/// Build settings of the shell: read from <see cref="FileName"/> beside the application (or the file named
/// by <see cref="FileVariable"/>), each value overridable by an environment variable "ORVANE_" + the
/// setting's name in upper snake case (DefaultStreamKey → ORVANE_DEFAULT_STREAM_KEY).
/// No setting has a value in code.
/// </summary>
public static class OrvaneSettings
{
    public const string FileName = "orvane.settings.json";
    /// <summary>Environment variable that points at another settings file.</summary>
    public const string FileVariable = "ORVANE_SETTINGS_FILE";
    public const string EnvironmentPrefix = "ORVANE_";

    private static readonly Lazy<IReadOnlyDictionary<string, string>> _fromFile = new(ReadFile);

    /// <summary>Fallback key of the decrypting assembly stream; 16 characters.</summary>
    public static string? DefaultStreamKey => Get(nameof(DefaultStreamKey));

    /// <summary>Value of a setting: the environment override when set, else the settings file's value, else none.</summary>
    public static string? Get(string name)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariableFor(name));
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        return _fromFile.Value.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>
    /// Reads the settings file now, so that a file that cannot be read is reported at start-up, as one
    /// line, instead of at the first setting some part of the client asks for.
    /// </summary>
    /// <exception cref="InvalidDataException">The file exists but is not readable JSON holding one object.</exception>
    public static void EnsureReadable() => _ = _fromFile.Value;

    /// <summary>"DefaultStreamKey" → "ORVANE_DEFAULT_STREAM_KEY".</summary>
    public static string EnvironmentVariableFor(string name)
    {
        var sb = new StringBuilder(EnvironmentPrefix, EnvironmentPrefix.Length + name.Length * 2);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c) && i > 0 && !char.IsUpper(name[i - 1])) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>Path of the settings file that is read.</summary>
    public static string SettingsFilePath =>
        Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } path
            ? path
            : Path.Combine(AppContext.BaseDirectory, FileName);

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    private static IReadOnlyDictionary<string, string> ReadFile()
    {
        var path = SettingsFilePath;
        if (!File.Exists(path)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try { return Parse(File.ReadAllBytes(path), path); }
        catch (IOException e)
        {
            throw new InvalidDataException($"The settings file \"{path}\" cannot be read: {OneLine(e.Message)} Fix it, or point {FileVariable} at another file.", e);
        }
    }

    /// <summary>The values of a settings file's bytes; <see cref="InvalidDataException"/> for anything but one JSON object.</summary>
    internal static IReadOnlyDictionary<string, string> Parse(byte[] json, string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the settings file must hold one JSON object");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                values[property.Name] = property.Value.ValueKind == JsonValueKind.String
                    ? property.Value.GetString()!
                    : property.Value.GetRawText();
            }
        }
        // a name or text that is not valid UTF-8 (or an escaped lone surrogate) fails only when it is decoded
        catch (Exception e) when (e is JsonException or InvalidDataException
            || e is InvalidOperationException && e.TargetSite?.DeclaringType?.Assembly == typeof(JsonDocument).Assembly)
        {
            throw new InvalidDataException($"The settings file \"{path}\" cannot be read: {OneLine(e.Message)} Fix it, or point {FileVariable} at another file.", e);
        }
        return values;
    }
}
