using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Assets;
using Orvane.Tests.Launch;
using Orvane.Tests.Support;

namespace Orvane.Tests.Faults;

/// <summary>
/// The client's whole launch road against servers that can be told to misbehave: one loopback server answers the
/// configuration request under "/cfg/" and serves the signed builds of the sample game's main package under "/res/".
/// Each request passes the fault of its side first; a fault either answers the request itself or lets it through.
/// </summary>
internal sealed class FaultRig : IDisposable
{
    public const string Token = "0123456789";
    private static readonly string UrlVariable = OrvaneSettings.EnvironmentVariableFor(UpdateScreen.ConfigServiceUrlSetting);
    private static readonly string TokenVariable = OrvaneSettings.EnvironmentVariableFor(UpdateScreen.ConfigTokenSetting);
    private readonly CancellationTokenSource _stopping = new();
    private readonly float _previousConfigTimeout = UpdateScreen.ConfigTimeoutSeconds;
    private readonly int _previousRequestTimeout = AssetMgr.RequestTimeoutSeconds;

    public PackageRig Packages { get; } = new();

    /// <summary>What the configuration request meets before the good answer; none: the good answer.</summary>
    public Func<HttpContext, CancellationToken, Task<bool>>? ConfigFault { get; set; }
    /// <summary>What the package requests meet before the served files; none: the served files.</summary>
    public Func<HttpContext, CancellationToken, Task<bool>>? ResourceFault { get; set; }

    /// <summary>The resource server the configuration names; none: the rig's.</summary>
    public string? PackageHost { get; set; }

    public string ServerUrl { get; private set; } = "";
    public string ConfigUrl => ServerUrl + "cfg/";
    public string ResourceUrl => Packages.ResourceUrl;

    public FaultRig()
    {
        // short waits, so that a server that never answers shows within a test's patience
        UpdateScreen.ConfigTimeoutSeconds = 2;
        AssetMgr.RequestTimeoutSeconds = 2;
        CopySampleGame();
        Packages.Intercept = async context =>
        {
            var path = context.Request.Path.Value ?? "";
            if (path.StartsWith("/cfg/", StringComparison.Ordinal))
            {
                if (ConfigFault is { } configFault && await configFault(context, _stopping.Token)) return true;
                await Write(context, 200, "application/json", GoodConfigAnswer());
                return true;
            }
            return ResourceFault is { } fault && await fault(context, _stopping.Token);
        };
        Packages.StartServer();
        ServerUrl = ResourceUrl[..^"res".Length];
        Environment.SetEnvironmentVariable(UrlVariable, ConfigUrl);
        Environment.SetEnvironmentVariable(TokenVariable, Token);
        UseNewManager();
    }

    /// <summary>The configuration that lets this client in and points it at the rig's resource server.</summary>
    public string GoodConfigAnswer() => JsonSerializer.Serialize(new
    {
        code = 0,
        msg = "ok",
        data = new { id = 1, status = 1, version = App.version, package_host_1 = PackageHost ?? ResourceUrl, package_host_2 = PackageHost ?? ResourceUrl, link_1 = "https://example.invalid/download" },
    });

    /// <summary>A new client process on the same cache, with the rig's short waits.</summary>
    public void UseNewManager(long freeSpace = long.MaxValue, string? cacheRoot = null, string? verificationKey = null) =>
        Packages.UseNewManager(freeSpace, cacheRoot, verificationKey, answerTimeout: TimeSpan.FromSeconds(1));

    /// <summary>The sample game's main package (scenes, templates, sprites and the built script files) as the project to pack.</summary>
    private void CopySampleGame()
    {
        var source = Path.Combine(RepoPaths.Game, "Assets", "HotUpdateResources", PackageRig.Package);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            if (relative.Contains("Hidden~", StringComparison.Ordinal) || Path.GetFileName(file) == ".gitignore") continue;
            Packages.Write(relative, File.ReadAllBytes(file));
        }
    }

    /// <summary>Replaces the packed script assembly with <paramref name="source"/>, compiled and encrypted as the build does.</summary>
    public void UseScripts(string source)
    {
        var plain = ScriptCompiler.Compile(source);
        DllMgr.SimulateEncryption(ref plain, OrvaneSettings.DefaultStreamKey!);
        Packages.Write("Dll/HotUpdateScripts.bytes", plain);
    }

    /// <summary>Publishes the project as the next version on the server.</summary>
    public Orvane.Packages.PackageBuildResult Publish() => Packages.Pack();

    /// <summary>The served file a resource request names, or none.</summary>
    public string? ServedFile(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (!path.StartsWith("/res/", StringComparison.Ordinal)) return null;
        var file = Path.Combine(Packages.ServedRoot, path[5..].TrimStart('/'));
        return File.Exists(file) ? file : null;
    }

    public static async Task Write(HttpContext context, int status, string contentType, string body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        await context.Response.WriteAsync(body);
    }

    /// <summary>Waits until the rig stops or the client goes away.</summary>
    public static async Task Hang(HttpContext context, CancellationToken stopping)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
        try { await Task.Delay(Timeout.Infinite, either.Token); }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        _stopping.Cancel();
        Packages.Dispose();
        _stopping.Dispose();
        UpdateScreen.ConfigTimeoutSeconds = _previousConfigTimeout;
        AssetMgr.RequestTimeoutSeconds = _previousRequestTimeout;
        Environment.SetEnvironmentVariable(UrlVariable, null);
        Environment.SetEnvironmentVariable(TokenVariable, null);
    }
}
