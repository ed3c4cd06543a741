using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Net.Http.Headers;

namespace Orvane.Server;

public sealed class ResourceServerOptions
{
    public const int DefaultPort = 7888;

    /// <summary>The pack output: &lt;root&gt;/&lt;platform&gt;/&lt;package&gt;/... is served as /&lt;platform&gt;/&lt;package&gt;/...</summary>
    public required string RootFolder { get; init; }
    public int Port { get; init; } = DefaultPort;
    /// <summary>Middleware placed in front of the file serving (request logs, fault injection in tests).</summary>
    public Action<WebApplication>? ConfigurePipeline { get; init; }
    /// <summary>Warnings and errors of the host; none keeps it quiet.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// Serves package versions as static files with range requests and ETags. The version file is never
/// cached on the way (it changes); manifests and content files are immutable (their names never change
/// meaning), so they may be cached for good.
/// </summary>
public static class ResourceServer
{
    public static async Task<RunningServer> StartAsync(ResourceServerOptions options, CancellationToken cancellationToken = default)
    {
        var root = Path.GetFullPath(options.RootFolder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The resource folder {root} does not exist; run `orvane publish` first.");

        var app = RunningServer.CreateBuilder(options.Port, options.Log).Build();
        options.ConfigurePipeline?.Invoke(app);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
            OnPrepareResponse = context =>
            {
                context.Context.Response.Headers[HeaderNames.CacheControl] =
                    context.File.Name == "version.txt" ? "no-cache" : "public, max-age=31536000, immutable";
            },
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        return await RunningServer.StartAsync(app, cancellationToken).ConfigureAwait(false);
    }
}
