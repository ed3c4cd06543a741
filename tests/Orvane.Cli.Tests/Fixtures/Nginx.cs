using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvane.Cli.Tests.Fixtures;

/// <summary>
/// Debian's nginx on a free loopback port, in a folder of its own: as the origin that serves a published folder
/// with the headers the guide for static hosting names, or as a caching proxy in front of an origin (a CDN's edge).
/// </summary>
public sealed class Nginx : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    private Nginx(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Port = port;
    }

    /// <summary>The caching rules for a published folder: the version file revalidated on every request, the rest immutable.</summary>
    public const string PublishedFolderRules = """
        location ~ /version\.txt$ {
            add_header Cache-Control "no-cache" always;
        }
        location ~ /(files|manifests)/ {
            add_header Cache-Control "public, max-age=31536000, immutable" always;
        }
        """;

    public static Task<Nginx> OriginAsync(string root) => StartAsync(port => $$"""
        server {
            listen 127.0.0.1:{{port}};
            root {{root}};
            {{PublishedFolderRules}}
        }
        """);

    /// <summary>A caching proxy that keeps what the origin allows it to, and tells in X-Cache-Status whether it answered from its cache.</summary>
    public static Task<Nginx> CachingProxyAsync(string originUrl, string cacheFolder) => StartAsync(port => $$"""
        proxy_cache_path {{cacheFolder}} levels=1:2 keys_zone=edge:1m max_size=100m inactive=1h use_temp_path=off;
        server {
            listen 127.0.0.1:{{port}};
            location / {
                proxy_pass {{originUrl}};
                proxy_cache edge;
                proxy_cache_valid 200 10m;
                add_header X-Cache-Status $upstream_cache_status always;
            }
        }
        """);

    private static async Task<Nginx> StartAsync(Func<int, string> server)
    {
        var binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed; install Debian's nginx package (.ci/run does) to run the static hosting tests.");
        var prefix = Directory.CreateTempSubdirectory("orvane-nginx-").FullName;
        var port = FreePort();
        // One process that stays in the foreground as the invoking user: no daemon, no worker switching to another user.
        var config = $$"""
            daemon off;
            master_process off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                default_type application/octet-stream;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                {{server(port)}}
            }
            """;
        var configFile = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(configFile, config);
        var start = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "-p", prefix, "-c", configFile }) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        var nginx = new Nginx(process, prefix, port);
        for (var waited = 0; ; waited += 50)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"nginx stopped at start: {await process.StandardError.ReadToEndAsync()} {ReadLog(prefix)}");
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return nginx;
            }
            catch (SocketException) when (waited < 10_000)
            {
                await Task.Delay(50);
            }
        }
    }

    private static string ReadLog(string prefix)
    {
        var log = Path.Combine(prefix, "error.log");
        return File.Exists(log) ? File.ReadAllText(log) : "";
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try { Directory.Delete(_prefix, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
