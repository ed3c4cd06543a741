/*
 * Tests the engine's services outside the UI: native memory blocks, object pins, web requests, URL
 * opening, version text and the cache folder. The web tests run against TinyHttpServer, which
 * listens on loopback, picks its answer by path and accepts connections on a background task until
 * disposed. Requests are awaited directly or yielded from Fetcher's routine, which needs
 * Engine.Step to move on. NativeMem, Pins, App and the environment hold process-wide state, so
 * tests compare counts with a starting value, or put the old setting back in a finally block.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orvane.Engine;

namespace Orvane.Engine.Tests;

public sealed unsafe class NativeMemAndPinsTests
{
    [Fact]
    public void Blocks_are_aligned_zeroed_tracked_and_refused_when_freed_twice()
    {
        var before = NativeMem.LiveBlocks;
        var p = (byte*)NativeMem.Alloc(1000, 64);
        Assert.Equal(0, (long)p % 64);
        for (var i = 0; i < 1000; i++) Assert.Equal(0, p[i]);
        // Writes the last requested byte, index 999 of 1000, to show that the whole block is
        // usable.
        p[999] = 1;
        Assert.Equal(1000, NativeMem.SizeOf((nint)p));
        Assert.Equal(before + 1, NativeMem.LiveBlocks);
        NativeMem.Free(p);
        Assert.Equal(before, NativeMem.LiveBlocks);
        // The freed pointer serves as a plain address here and is not read. Free must recognise
        // that the block is no longer tracked and throw.
        Assert.Throws<ArgumentException>(() => NativeMem.Free((nint)p));
        Assert.Throws<ArgumentOutOfRangeException>(() => NativeMem.Alloc(16, 3));
        // 4 is a power of two, so the size of zero is what gets refused here, whereas the call
        // before fails on its alignment of 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => NativeMem.Alloc(0, 4));
        NativeMem.Free(null); // nothing
    }

    /// <summary>
    /// Hands back a weak reference, so the calling test has no strong reference of its own and the
    /// pin alone must keep the object alive.
    /// </summary>
    private static WeakReference PinSomething(out ulong handle, out ulong key)
    {
        var o = new object();
        handle = Pins.Pin(o, out key);
        return new WeakReference(o);
    }

    /// <summary>
    /// Reading weak.Target makes a strong reference. Kept out of line, that reference dies with
    /// this frame. Inlined, it could linger in the test's frame and keep the object alive past the
    /// release, failing the last IsAlive check.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void CheckPinned(WeakReference weak, ulong handle, ulong key)
    {
        Assert.Same(weak.Target, Pins.Target(handle));
        Assert.Equal(key, Pins.KeyOf(weak.Target!));
        Assert.NotEqual(0UL, key);
    }

    [Fact]
    public void A_pin_keeps_its_object_alive_until_released_and_keys_are_stable_identities()
    {
        var weak = PinSomething(out var handle, out var key);
        // The second collection picks up objects that the first one left waiting for their
        // finalizers.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        Assert.True(weak.IsAlive);
        CheckPinned(weak, handle, key);

        var other = new object();
        var h2 = Pins.Pin(other, out var key2);
        var h3 = Pins.Pin(other, out var key3);
        Assert.NotEqual(key, key2);
        Assert.Equal(key2, key3); // one object, one key, however often it is pinned
        // The handle names one pin and the key names the object, so two pins of the same object
        // need two releases.
        Assert.NotEqual(h2, h3);

        Pins.Release(handle);
        Assert.False(Pins.IsPinned(handle));
        // A released handle reads as null from Target, but releasing it again throws.
        Assert.Null(Pins.Target(handle));
        Assert.Throws<ArgumentException>(() => Pins.Release(handle));
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        Assert.False(weak.IsAlive);
        Pins.Release(h2);
        Pins.Release(h3);
        // Handle 0 is accepted and does nothing, unlike a handle that was already released.
        Pins.Release(0);
    }
    [Fact]
    public void A_reused_slot_does_not_revive_old_handles_and_pins_work_from_many_threads()
    {
        var a = new object();
        var old = Pins.Pin(a);
        Pins.Release(old);
        var b = new object();
        var fresh = Pins.Pin(b);
        // Even if b takes the slot that a left, its handle must differ. Otherwise the holder of
        // the old handle could reach or release b.
        Assert.NotEqual(old, fresh);
        Assert.Null(Pins.Target(old));
        Assert.Throws<ArgumentException>(() => Pins.Release(old));
        Assert.Same(b, Pins.Target(fresh));
        // Made-up handles behave like stale ones: Target gives null and Release throws.
        Assert.Null(Pins.Target(0xDEAD_BEEF_0000_0001));
        Assert.Throws<ArgumentException>(() => Pins.Release(0x0000_0001_7FFF_FFFF));
        Pins.Release(fresh);

        var before = Pins.Count;
        Parallel.For(0, 8, _ =>
        {
            var mine = new List<(object, ulong)>();
            for (var i = 0; i < 2000; i++)
            {
                var o = new object();
                mine.Add((o, Pins.Pin(o)));
                // Releases the entry just added when i is 0, 3, 6 and so on, which is 667 of 2000
                // pins. Each worker so frees slots while others are pinning, and keeps 1333 pins
                // for the check below.
                if (i % 3 == 0) { var (_, h) = mine[^1]; Pins.Release(h); mine.RemoveAt(mine.Count - 1); }
            }
            foreach (var (o, h) in mine)
            {
                Assert.Same(o, Pins.Target(h));
                Pins.Release(h);
            }
        });
        Assert.Equal(before, Pins.Count);
    }
}

/// <summary>A one-connection-at-a-time HTTP server on 127.0.0.1 that answers by path.</summary>
internal sealed class TinyHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port. Base reads the chosen one back, so the listener
    /// must be started before Base is used.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public TinyHttpServer()
    {
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public string Base => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that ends
            // the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Serve is not awaited, so a connection held by /slow does not keep the next one from
            // being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private static async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        var requestLine = await reader.ReadLineAsync() ?? "";
        string? line;
        // Skips the headers up to the blank line. A null line means the client closed the
        // connection, and ends the loop too.
        while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync())) { }
        // "GET /hello HTTP/1.1" splits into three parts and the second is the path. An empty
        // request line has no second part and falls back to "/".
        var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "/";
        // Closes without an answer after five seconds, long after the client's timeout in the test
        // has run out.
        if (path == "/slow") { await Task.Delay(5000); return; }
        var (status, body) = path switch
        {
            "/hello" => ("200 OK", "你好, engine"),
            _ => ("404 Not Found", "no such page"),
        };
        // Content-Length counts bytes, not characters: the /hello body has 10 characters but 14
        // bytes in UTF-8, so the length must come from the encoded array.
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(bytes);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

public sealed class Fetcher : Behaviour
{
    public WebRequest? Request;
    /// <summary>
    /// Stays -1 until the routine resumes after the request, which is what the waiting test polls
    /// for.
    /// </summary>
    public int FinishedFrame = -1;

    public IEnumerator Fetch(string url)
    {
        Request = WebRequest.Get(url);
        yield return Request.Send();
        FinishedFrame = Time.frameCount;
    }
}

public sealed class WebAndAppTests : EngineTest
{
    [Fact]
    public async Task A_get_gives_the_body_and_error_text_when_awaited()
    {
        using var server = new TinyHttpServer();
        using var ok = WebRequest.Get(server.Base + "/hello");
        await ok.Send();
        Assert.True(ok.isDone);
        Assert.Null(ok.error);
        Assert.Equal(200, ok.responseCode);
        Assert.Equal("你好, engine", ok.text);

        using var missing = WebRequest.Get(server.Base + "/nothing");
        await missing.Send();
        Assert.Equal("HTTP 404 Not Found", missing.error);
        // An HTTP error status sets error but still leaves the response body readable in text.
        Assert.Equal("no such page", missing.text);

        using var slow = WebRequest.Get(server.Base + "/slow");
        slow.timeout = 0.2f;
        await slow.Send();
        Assert.StartsWith("timed out", slow.error);

        using var closed = WebRequest.Get("http://127.0.0.1:1/");
        await closed.Send();
        Assert.NotNull(closed.error);
        // No response arrived, so the code stays 0 while error is set.
        Assert.Equal(0, closed.responseCode);

        // The scheme is checked in Get itself, before anything is sent.
        Assert.Throws<ArgumentException>(() => WebRequest.Get("file:///etc/passwd"));
    }

    [Fact]
    public void A_get_can_be_yielded_from_a_routine()
    {
        using var server = new TinyHttpServer();
        var f = new SceneObject("f").AddComponent<Fetcher>();
        f.StartRoutine(f.Fetch(server.Base + "/hello"));
        // The request finishes in real time, not after a fixed number of frames, so the loop steps
        // and sleeps. The deadline turns a hang into a failed assertion.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (f.FinishedFrame < 0 && DateTime.UtcNow < deadline)
        {
            Engine.Step();
            Thread.Sleep(5);
        }
        Assert.True(f.FinishedFrame > 0);
        Assert.Equal("你好, engine", f.Request!.text);
    }

    [Fact]
    public void OpenUrl_passes_on_http_and_https_only()
    {
        var opened = new List<string>();
        var previous = App.UrlOpener;
        App.UrlOpener = u => opened.Add(u.AbsoluteUri);
        try
        {
            Assert.True(App.OpenUrl("https://example.org/page?q=1"));
            Assert.True(App.OpenUrl("http://127.0.0.1:8080/"));
            foreach (var bad in new[] { "file:///etc/passwd", "javascript:alert(1)", "ftp://host/x", "/relative", "", "--help" })
                Assert.False(App.OpenUrl(bad));
        }
        finally { App.UrlOpener = previous; }
        Assert.Equal(["https://example.org/page?q=1", "http://127.0.0.1:8080/"], opened);
        // Six addresses were refused above and each must log one error.
        Assert.Equal(6, Log.Errors.Count());
    }

    [Fact]
    public void Version_comes_from_the_informational_version_without_build_metadata()
    {
        Assert.Equal("1.0.0", App.ReadVersion(typeof(App).Assembly));
        Assert.Equal("0.0.0", App.ReadVersion(null));
    }

    [Fact]
    public void Data_folders_follow_the_xdg_variables()
    {
        var saved = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "/tmp/xdg-cache");
            Assert.Equal("/tmp/xdg-cache/orvane", App.cacheFolder);
            // A relative path in the variable is ignored in favour of the .cache default. The
            // folder must be worked out on each read, since the variable changes between the two
            // assertions.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/ignored");
            Assert.EndsWith(".cache/orvane", App.cacheFolder);
        }
        finally { Environment.SetEnvironmentVariable("XDG_CACHE_HOME", saved); }
    }
}
