using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvane.Cli.Tests.Fixtures;

/// <summary>
/// Python's stock file server (<c>python3 -m http.server</c>) on a free loopback port: HTTP/1.0, no range
/// support, no caching headers, the simplest static host someone may put a published folder on.
/// </summary>
public sealed class PythonHttpServer : IAsyncDisposable
{
    private readonly Process _process;

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    private PythonHttpServer(Process process, int port) => (_process, Port) = (process, port);

    public static async Task<PythonHttpServer> StartAsync(string root)
    {
        var python = new[] { "/usr/bin/python3", "/usr/local/bin/python3" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("python3 is not installed; install Debian's python3 package (.ci/run does) to run this test.");
        var port = FreePort();
        var start = new ProcessStartInfo(python) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "-m", "http.server", port.ToString(), "--bind", "127.0.0.1", "--directory", root }) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Its request log goes to standard error; read it so the pipe never fills.
        _ = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        for (var waited = 0; ; waited += 50)
        {
            if (process.HasExited) throw new InvalidOperationException($"python3 -m http.server stopped at start (exit code {process.ExitCode})");
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return new PythonHttpServer(process, port);
            }
            catch (SocketException) when (waited < 10_000)
            {
                await Task.Delay(50);
            }
        }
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
    }
}
