/*
 * Builds the window and start settings from three layers: a non-empty environment variable wins,
 * then the JSON file, then the built-in default. Load first reads the file, if there is one, into
 * a dictionary; its local functions then resolve each setting from that dictionary by type. A
 * value of the wrong kind is never replaced by the default but raises InvalidDataException with a
 * message for the user, which Program turns into exit code 2.
 */
using System.Globalization;
using System.Text.Json;

namespace Orvane.Shell;

/// <summary>Settings of the client window, read from "shell.settings.json" beside the executable; environment variables override them.</summary>
internal sealed record ShellSettings(string WindowTitle, int WindowWidth, int WindowHeight, string StartScene, bool DevelopmentMode = false, string GameFolder = "")
{
    public const string FileName = "shell.settings.json";

    public static ShellSettings Load(string directory)
    {
        // Names match in any letter case and the last duplicate wins: "windowWidth": 800 followed
        // by "WindowWidth": 900 gives 900.
        var values = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
        var path = Path.Combine(directory, FileName);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                // Tested here because enumerating an array or a number would throw
                // InvalidOperationException, which the catch below would report as invalid JSON.
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"The settings file \"{path}\" must hold one JSON object {{ … }}; fix or delete it.");
                // Cloned because the values are read after the document is disposed, when its own
                // elements can no longer be used.
                foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            }
            // a name that is not valid UTF-8 (or an escaped lone surrogate) fails only when it is decoded
            catch (Exception e) when (e is JsonException
                || e is InvalidOperationException && e.TargetSite?.DeclaringType?.Assembly == typeof(JsonDocument).Assembly)
            {
                throw new InvalidDataException($"The settings file \"{path}\" is not valid JSON ({e.Message}); fix or delete it.", e);
            }
        }
        string Text(string key, string env, string fallback)
        {
            // An empty variable counts as not set, so it cannot blank out a text from the file.
            if (Environment.GetEnvironmentVariable(env) is { Length: > 0 } v) return v;
            if (!values.TryGetValue(key, out var e)) return fallback;
            return e.ValueKind == JsonValueKind.String ? TextOf(e, key)
                : throw new InvalidDataException($"The setting \"{key}\" in \"{path}\" must be a text in quotes, not {e.GetRawText()}.");
        }
        string TextOf(JsonElement e, string key)
        {
            // Parsing leaves strings undecoded, so broken UTF-8 in a value shows only here, where
            // the message can name the setting.
            try { return e.GetString()!; }
            catch (InvalidOperationException x)
            {
                throw new InvalidDataException($"The setting \"{key}\" in \"{path}\" is not valid text (save the file as UTF-8): {x.Message}", x);
            }
        }
        int Number(string key, string env, int fallback)
        {
            // A set variable must be valid even when the file holds a good number: "0", "-5" and
            // "12.5" throw instead of falling through to the file.
            if (Environment.GetEnvironmentVariable(env) is { Length: > 0 } v)
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n
                    : throw new InvalidDataException($"{env}=\"{v}\" is not a positive whole number.");
            if (!values.TryGetValue(key, out var e)) return fallback;
            // The kind comes first because TryGetInt32 throws on anything but a number; a quoted
            // "1280" is therefore refused with the message below.
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var m) && m > 0 ? m
                : throw new InvalidDataException($"The setting \"{key}\" in \"{path}\" must be a positive whole number, not {e.GetRawText()}.");
        }
        bool Flag(string key, string env, bool fallback)
        {
            // Accepts "true" and "false" in any letter case; "1" or "yes" throws.
            if (Environment.GetEnvironmentVariable(env) is { Length: > 0 } v)
                return bool.TryParse(v, out var b) ? b : throw new InvalidDataException($"{env}=\"{v}\" is neither true nor false.");
            if (!values.TryGetValue(key, out var e)) return fallback;
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean()
                : throw new InvalidDataException($"The setting \"{key}\" in \"{path}\" must be true or false, not {e.GetRawText()}.");
        }
        return new ShellSettings(
            Text("windowTitle", "ORVANE_WINDOW_TITLE", "Orvane"),
            Number("windowWidth", "ORVANE_WINDOW_WIDTH", 1280),
            Number("windowHeight", "ORVANE_WINDOW_HEIGHT", 720),
            Text("startScene", "ORVANE_START_SCENE", "Scenes/Init.scene.json"),
            Flag("developmentMode", "ORVANE_DEVELOPMENT_MODE", false),
            Text("gameFolder", "ORVANE_GAME_FOLDER", ""));
    }
}
