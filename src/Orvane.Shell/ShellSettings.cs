/*
 * Resolves each window setting from three layers: a non-empty environment variable wins, then a
 * usable value in the JSON file, then the built-in default. Load reads the file into a dictionary
 * that ignores case, and its local functions Text and Number pick the values from there. A missing
 * file simply leaves the defaults.
 */
using System.Globalization;
using System.Text.Json;

namespace Orvane.Shell;

/// <summary>Settings of the client window, read from "shell.settings.json" beside the executable; environment variables override them.</summary>
internal sealed record ShellSettings(string WindowTitle, int WindowWidth, int WindowHeight, string StartScene)
{
    public const string FileName = "shell.settings.json";

    public static ShellSettings Load(string directory)
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
        var path = Path.Combine(directory, FileName);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                // Clone detaches the value from the document, which is disposed before Text and
                // Number read it. Of names that differ only in case, the last one wins.
                foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"The settings file \"{path}\" is not valid JSON ({e.Message}); fix or delete it.", e);
            }
        }
        string Text(string key, string env, string fallback) =>
            Environment.GetEnvironmentVariable(env) is { Length: > 0 } v ? v
            : values.TryGetValue(key, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : fallback;
        // A bad variable is an error, while a bad file value is passed over: ORVANE_WINDOW_WIDTH=0
        // throws, but "windowWidth": 0, 12.5 or "800" in quotes gives 1280.
        int Number(string key, string env, int fallback)
        {
            if (Environment.GetEnvironmentVariable(env) is { Length: > 0 } v)
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n
                    : throw new InvalidDataException($"{env}=\"{v}\" is not a positive whole number.");
            return values.TryGetValue(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var m) && m > 0 ? m : fallback;
        }
        return new ShellSettings(
            Text("windowTitle", "ORVANE_WINDOW_TITLE", "Orvane"),
            Number("windowWidth", "ORVANE_WINDOW_WIDTH", 1280),
            Number("windowHeight", "ORVANE_WINDOW_HEIGHT", 720),
            Text("startScene", "ORVANE_START_SCENE", "Scenes/Init.scene.json"));
    }
}
