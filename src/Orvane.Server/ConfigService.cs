using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Orvane.Server;

/// <summary>The remote configuration record, with the JSON keys clients read.</summary>
public sealed record ConfigRecord
{
    [JsonPropertyName("id")] public int Id { get; init; }
    [JsonPropertyName("status")] public int Status { get; init; }
    [JsonPropertyName("version")] public string? Version { get; init; }
    [JsonPropertyName("adv")] public int Adv { get; init; }
    [JsonPropertyName("vip")] public int Vip { get; init; }
    [JsonPropertyName("socket_host")] public string? SocketHost { get; init; }
    [JsonPropertyName("api_host")] public string? ApiHost { get; init; }
    [JsonPropertyName("game_host")] public string? GameHost { get; init; }
    [JsonPropertyName("package_host_1")] public string? PackageHost1 { get; init; }
    [JsonPropertyName("package_host_2")] public string? PackageHost2 { get; init; }
    [JsonPropertyName("package_host_3")] public string? PackageHost3 { get; init; }
    [JsonPropertyName("package_host_4")] public string? PackageHost4 { get; init; }
    [JsonPropertyName("link_1")] public string? Link1 { get; init; }
    [JsonPropertyName("link_2")] public string? Link2 { get; init; }
    [JsonPropertyName("link_3")] public string? Link3 { get; init; }
}

/// <summary>The settings file of the configuration service: the token clients must send, and the record they get.</summary>
public sealed record ConfigServiceSettings
{
    [JsonPropertyName("token")] public string Token { get; init; } = "";
    [JsonPropertyName("config")] public ConfigRecord Config { get; init; } = new();

    /// <summary>A new token: the 10 decimal digits a client sends, drawn from a cryptographic source.</summary>
    public static string NewToken()
    {
        Span<char> digits = stackalloc char[10];
        for (int i = 0; i < digits.Length; i++) digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(digits);
    }

    /// <summary>What is wrong with these settings for a client; empty when a client can run with them.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (Token.Length != 10 || !Token.All(char.IsAsciiDigit)) problems.Add("\"token\" must be 10 decimal digits, as clients send it.");
        if (Config.Status != 1) problems.Add($"\"status\" is {Config.Status}: clients show the maintenance message (1 lets them in).");
        if (string.IsNullOrWhiteSpace(Config.Version)) problems.Add("\"version\" is empty: no client version is let in.");
        if (!IsHttpUrl(Config.PackageHost1)) problems.Add("\"package_host_1\" must be an absolute http or https URL of the package server.");
        if (!string.IsNullOrEmpty(Config.PackageHost2) && !IsHttpUrl(Config.PackageHost2)) problems.Add("\"package_host_2\" must be empty or an absolute http or https URL.");
        return problems;
    }

    private static bool IsHttpUrl(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

public sealed class ConfigServiceOptions
{
    public const int DefaultPort = 7889;

    /// <summary>A JSON file shaped like <see cref="ConfigServiceSettings"/>; read again on every request, so edits apply at once.</summary>
    public required string SettingsFile { get; init; }
    public int Port { get; init; } = DefaultPort;
    public Action<string>? Log { get; init; }
}

/// <summary>
/// GET api/index/getConfigIndex?token=... answers {"code","msg","data"}: code 0 with the record for the
/// right token; code 1 and no data for a missing or wrong one; code 2 when the settings cannot be read.
/// </summary>
public static class ConfigService
{
    public const string Path = "/api/index/getConfigIndex";

    public sealed record Envelope(
        [property: JsonPropertyName("code")] int Code,
        [property: JsonPropertyName("msg")] string Msg,
        [property: JsonPropertyName("data")] ConfigRecord? Data);

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    public static async Task<RunningServer> StartAsync(ConfigServiceOptions options, CancellationToken cancellationToken = default)
    {
        var settingsFile = System.IO.Path.GetFullPath(options.SettingsFile);
        ReadSettings(settingsFile); // fail at start, not at the first client, when the file is unusable

        var app = RunningServer.CreateBuilder(options.Port, options.Log).Build();
        app.MapGet(Path, (string? token) =>
        {
            ConfigServiceSettings settings;
            try { settings = ReadSettings(settingsFile); }
            catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
            {
                options.Log?.Invoke($"Configuration settings {settingsFile} unreadable: {e.Message}");
                return Results.Json(new Envelope(2, "configuration unavailable", null), Json);
            }
            if (!TokenMatches(token, settings.Token))
                return Results.Json(new Envelope(1, "invalid token", null), Json);
            return Results.Json(new Envelope(0, "ok", settings.Config), Json);
        });
        return await RunningServer.StartAsync(app, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Writes a settings file readable by its owner only: it holds the token.</summary>
    public static void WriteSettings(string file, ConfigServiceSettings settings)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file))!;
        Directory.CreateDirectory(folder);
        var temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
                JsonSerializer.Serialize(stream, settings, new JsonSerializerOptions { WriteIndented = true });
            File.Move(temp, file, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static ConfigServiceSettings ReadSettings(string file)
    {
        var settings = JsonSerializer.Deserialize<ConfigServiceSettings>(File.ReadAllBytes(file))
            ?? throw new InvalidDataException($"{file} is empty.");
        if (string.IsNullOrEmpty(settings.Token)) throw new InvalidDataException($"{file} sets no \"token\"; clients could not be told apart from strangers.");
        return settings;
    }

    // Constant-time comparison: the answer time tells nothing about how much of a guess was right.
    private static bool TokenMatches(string? given, string expected)
    {
        if (given is null) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
    }
}
