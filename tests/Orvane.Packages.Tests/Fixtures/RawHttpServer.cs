using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvane.Packages.Tests.Fixtures;

/// <summary>One request as it arrived: the request line and the headers (names compared without case).</summary>
public sealed record RawRequest(string Method, string Target, string Version, IReadOnlyDictionary<string, string> Headers, long ReceivedAtMs)
{
    public string Path => Target.Split('?')[0];
    public string? Header(string name) => Headers.GetValueOrDefault(name);
}

/// <summary>The answering side of one request: whatever bytes the test wants, at whatever pace.</summary>
public sealed class RawExchange(NetworkStream stream, CancellationToken stopping)
{
    public NetworkStream Stream { get; } = stream;
    public CancellationToken Stopping { get; } = stopping;
    /// <summary>Whether the connection takes another request after this answer; false closes it.</summary>
    public bool KeepAlive { get; set; } = true;

    public Task SendAsync(string text) => SendAsync(Encoding.Latin1.GetBytes(text));

    public async Task SendAsync(ReadOnlyMemory<byte> bytes)
    {
        await Stream.WriteAsync(bytes, Stopping);
        await Stream.FlushAsync(Stopping);
    }

    /// <summary>Sends <paramref name="bytes"/> one at a time with a pause after each.</summary>
    public async Task SendByteByByteAsync(ReadOnlyMemory<byte> bytes, TimeSpan pause)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            await SendAsync(bytes.Slice(i, 1));
            await Task.Delay(pause, Stopping);
        }
    }

    /// <summary>Holds the connection open, sending nothing, until the client goes away or the server stops.</summary>
    public async Task StallAsync()
    {
        var probe = new byte[1];
        try { while (await Stream.ReadAsync(probe, Stopping) > 0) { } }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
        KeepAlive = false;
    }
}

/// <summary>
/// An HTTP server made of a bare TCP listener on 127.0.0.1: it parses only the request head and lets the test
/// write the answer byte for byte, so it can behave as any web server or CDN out there does, well or badly.
/// Connections are kept alive unless the answer says otherwise. Records every request.
/// </summary>
public sealed class RawHttpServer : IAsyncDisposable
{
    public delegate Task Responder(RawRequest request, RawExchange exchange);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Task, bool> _connections = new();
    private readonly Task _accepting;

    public RawHttpServer(Responder respond)
    {
        Respond = respond;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    /// <summary>Answers each request; may be replaced while the server runs.</summary>
    public Responder Respond { get; set; }
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public ConcurrentQueue<RawRequest> Requests { get; } = new();
    public int Connections => Volatile.Read(ref _connectionCount);
    private int _connectionCount;

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                Interlocked.Increment(ref _connectionCount);
                var connection = ServeAsync(client);
                _connections[connection] = true;
                _ = connection.ContinueWith(t => _connections.TryRemove(t, out _), TaskScheduler.Default);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        client.NoDelay = true;
        var stream = client.GetStream();
        var head = new List<byte>(1024);
        var one = new byte[1];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                head.Clear();
                // Byte by byte: slow, but it never reads past the head into the next request.
                while (!EndsWithBlankLine(head))
                {
                    if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                    head.Add(one[0]);
                    if (head.Count > 64 * 1024) return;
                }
                var request = Parse(Encoding.Latin1.GetString(head.ToArray()));
                Requests.Enqueue(request);
                var exchange = new RawExchange(stream, _stop.Token);
                await Respond(request, exchange);
                if (!exchange.KeepAlive) return;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    private static bool EndsWithBlankLine(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';

    private static RawRequest Parse(string head)
    {
        var lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return new RawRequest(parts[0], parts.Length > 1 ? parts[1] : "", parts.Length > 2 ? parts[2] : "", headers, Environment.TickCount64);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
        await Task.WhenAll(_connections.Keys);
        _stop.Dispose();
    }
}

/// <summary>Answers for a published folder, as a plain well-behaved static file server gives them.</summary>
public static class StaticAnswers
{
    /// <summary>The bytes of the file a request names below <paramref name="root"/>, or none.</summary>
    public static byte[]? FileFor(string root, RawRequest request)
    {
        var relative = Uri.UnescapeDataString(request.Path.TrimStart('/'));
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relative));
        return path.StartsWith(System.IO.Path.GetFullPath(root), StringComparison.Ordinal) && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>200 with Content-Length, 206 for "bytes=N-", 416 past the end, 404 for a missing file.</summary>
    public static async Task ServeAsync(string root, RawRequest request, RawExchange exchange)
    {
        var bytes = FileFor(root, request);
        if (bytes is null)
        {
            await exchange.SendAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n");
            return;
        }
        if (request.Header("Range") is { } range && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            long from = long.Parse(range[6..^1]);
            if (from >= bytes.Length)
            {
                await exchange.SendAsync($"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{bytes.Length}\r\nContent-Length: 0\r\n\r\n");
                return;
            }
            await exchange.SendAsync($"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {from}-{bytes.Length - 1}/{bytes.Length}\r\nContent-Length: {bytes.Length - from}\r\n\r\n");
            await exchange.SendAsync(bytes.AsMemory((int)from));
            return;
        }
        await exchange.SendAsync($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\n\r\n");
        await exchange.SendAsync(bytes);
    }
}
