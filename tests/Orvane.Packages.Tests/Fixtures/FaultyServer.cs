using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Orvane.Server;

namespace Orvane.Packages.Tests.Fixtures;

public enum FaultKind
{
    Status, DropAfter, Stall, Truncate, Alter, AlterAt, ReplaceBody,
    /// <summary>Sends the file in pieces of <see cref="Fault.Value"/> bytes, one every <see cref="FaultyServer.TrickleInterval"/>.</summary>
    Trickle,
    /// <summary>Sends the first <see cref="Fault.Value"/> bytes, then nothing until the client goes away.</summary>
    SendThenStall,
    /// <summary>Answers a range request with the whole file and 200, as servers without range support do.</summary>
    IgnoreRange,
}

/// <summary>One injected fault: applies to the next <see cref="Times"/> requests whose path contains <see cref="PathPart"/>.</summary>
public sealed record Fault(string PathPart, FaultKind Kind, int Times = int.MaxValue, int Value = 0, string? Body = null)
{
    /// <summary>
    /// Counts down from Times as requests match. With Times 1 the first match brings it to 0 and
    /// applies, the second brings it to -1 and does not.
    /// </summary>
    public int Remaining = Times;
}

/// <summary>
/// The real resource server with a fault-injection middleware in front: drops connections mid-file,
/// answers error statuses, stalls, serves truncated, altered or replaced bodies. Records every request.
/// </summary>
public sealed class FaultyServer : IAsyncDisposable
{
    private readonly ConcurrentQueue<Fault> _faults = new();
    private readonly string _root;
    private RunningServer _server = null!;

    public ConcurrentQueue<(string Path, string? Range)> Requests { get; } = new();
    public string BaseUrl => _server.BaseUrl;

    private FaultyServer(string root) => _root = root;

    public static async Task<FaultyServer> StartAsync(string root)
    {
        var server = new FaultyServer(root);
        // Inject is handed over as a delegate before _server is assigned, so nothing on the
        // request path may use _server or BaseUrl.
        server._server = await ResourceServer.StartAsync(new ResourceServerOptions { RootFolder = root, Port = 0, ConfigurePipeline = app => app.Use(server.Inject) });
        return server;
    }

    public string PackageUrl(string package) => BaseUrl + "Android/" + package;

    /// <summary>Sees every request before any fault applies.</summary>
    public Action<HttpContext>? OnRequest { get; set; }

    public TimeSpan TrickleInterval { get; set; } = TimeSpan.FromMilliseconds(250);

    public void Add(Fault fault) => _faults.Enqueue(fault);

    public void ClearFaults() => _faults.Clear();

    public int CountRequests(string suffix) => Requests.Count(r => r.Path.EndsWith(suffix, StringComparison.Ordinal));

    private int _inFlight, _maxInFlight;

    /// <summary>The most content-file requests that were being answered at the same moment.</summary>
    public int MaxContentRequestsInFlight => Volatile.Read(ref _maxInFlight);

    private async Task Inject(HttpContext context, Func<Task> next)
    {
        if (context.Request.Path.Value?.Contains("/files/", StringComparison.Ordinal) != true)
        {
            await InjectFaults(context, next);
            return;
        }
        int now = Interlocked.Increment(ref _inFlight);
        int max;
        while (now > (max = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, max) != max) { }
        try { await InjectFaults(context, next); }
        finally { Interlocked.Decrement(ref _inFlight); }
    }

    private async Task InjectFaults(HttpContext context, Func<Task> next)
    {
        var path = context.Request.Path.Value ?? "";
        Requests.Enqueue((path, context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null));
        OnRequest?.Invoke(context);
        var fault = _faults.FirstOrDefault(f => path.Contains(f.PathPart, StringComparison.Ordinal) && Interlocked.Decrement(ref f.Remaining) >= 0);
        if (fault is null) { await next(); return; }

        byte[] FileBytes() => File.ReadAllBytes(Path.Combine(_root, path.TrimStart('/')));
        switch (fault.Kind)
        {
            case FaultKind.Status:
                context.Response.StatusCode = fault.Value;
                return;
            case FaultKind.DropAfter:
            {
                var bytes = FileBytes();
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, Math.Min(fault.Value, bytes.Length)));
                await context.Response.Body.FlushAsync();
                // A reset can make the client's kernel throw away bytes it has not read yet; give it a moment to
                // take them, so the drop happens after exactly this many bytes.
                await Task.Delay(100);
                context.Abort();
                return;
            }
            case FaultKind.Stall:
                try { await Task.Delay(fault.Value, context.RequestAborted); } catch (OperationCanceledException) { return; }
                await next();
                return;
            case FaultKind.Truncate:
            {
                var bytes = FileBytes().AsMemory(0, fault.Value);
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes);
                return;
            }
            case FaultKind.Alter:
            case FaultKind.AlterAt:
            {
                var bytes = FileBytes();
                bytes[fault.Kind == FaultKind.AlterAt ? fault.Value : bytes.Length / 2] ^= 0xFF;
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes);
                return;
            }
            case FaultKind.Trickle:
            {
                var bytes = FileBytes();
                context.Response.ContentLength = bytes.Length;
                for (int at = 0; at < bytes.Length; at += fault.Value)
                {
                    if (at > 0) await Task.Delay(TrickleInterval, context.RequestAborted);
                    await context.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(fault.Value, bytes.Length - at)), context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                }
                return;
            }
            case FaultKind.SendThenStall:
            {
                var bytes = FileBytes();
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, fault.Value));
                await context.Response.Body.FlushAsync();
                try { await Task.Delay(Timeout.Infinite, context.RequestAborted); } catch (OperationCanceledException) { }
                return;
            }
            case FaultKind.IgnoreRange:
            {
                var bytes = FileBytes();
                context.Response.StatusCode = 200;
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes);
                return;
            }
            case FaultKind.ReplaceBody:
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(fault.Body ?? "");
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes);
                return;
            }
        }
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
