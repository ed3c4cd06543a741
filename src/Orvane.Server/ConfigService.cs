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

    static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.Never };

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

    public static ConfigServiceSettings ReadSettings(string file)
    {
        var settings = JsonSerializer.Deserialize<ConfigServiceSettings>(File.ReadAllBytes(file))
            ?? throw new InvalidDataException($"{file} is empty.");
        if (string.IsNullOrEmpty(settings.Token)) throw new InvalidDataException($"{file} sets no \"token\"; clients could not be told apart from strangers.");
        return settings;
    }

    // Constant-time comparison: the answer time tells nothing about how much of a guess was right.
    static bool TokenMatches(string? given, string expected)
    {
        if (given is null) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
    }
}
