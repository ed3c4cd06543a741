/*
 * Listens on a free loopback port, takes each connection and neither reads nor writes on it, so a
 * client connects and then waits until its own timeout or Dispose.
 */
using System.Net;
using System.Net.Sockets;

namespace Orvane.Packages.Tests.Fixtures;

/// <summary>A server that accepts every connection on 127.0.0.1 and never answers: a black-holed host.</summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeping a reference stops the sockets from being finalised, which would close the
    /// connections.
    /// </summary>
    private readonly List<Socket> _held = [];
    private int _accepted;

    public SilentServer()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
    public int Accepted => Volatile.Read(ref _accepted);

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var socket = await _listener.AcceptSocketAsync();
                Interlocked.Increment(ref _accepted);
                lock (_held) _held.Add(socket);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Stopping the listener makes the pending accept throw, which ends the loop in
        // AcceptAsync.
        _listener.Stop();
        lock (_held)
            foreach (var socket in _held) socket.Dispose();
    }
}
