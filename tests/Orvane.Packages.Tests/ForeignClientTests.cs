/*
 * Runs the resource server over a temporary folder and checks its answers from outside .NET's own
 * HTTP client. RunAsync starts real tools such as curl, wget, aria2c and Python, whose output
 * files and printed status are compared with the served bytes; SendRawAsync writes hand-made
 * requests to a bare socket, since a client library could tidy or refuse them. The tests share the
 * layout made by InitializeAsync: a large file and a version file inside the served folder, and a
 * secret just outside it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orvane.Server;

namespace Orvane.Packages.Tests;

/// <summary>
/// The resource server meets download tools and HTTP libraries written elsewhere: whole files, ranges, resumes,
/// HEAD, revalidation and reused connections answer as HTTP says, and requests that are malformed, oversized or
/// aim outside the served folder get an error, never a crash and never a byte from outside.
/// </summary>
public sealed class ForeignClientTests : IAsyncLifetime
{
    /// <summary>
    /// Lies in a file one level above the served root, so finding this text in an answer proves
    /// that a request escaped the folder.
    /// </summary>
    private const string Secret = "outside-the-served-folder-7c1f";
    private const string FilePath = "Android/Main/files/big.bytes";
    /// <summary>
    /// 3,145,851 bytes: enough for aria2c to split at its 1M minimum, and for a range starting at
    /// 3,000,000 to leave 145,851 bytes. The fixed seed makes the content repeatable.
    /// </summary>
    private static readonly byte[] Bytes = Fixtures.TestProject.RandomBytes(3 * 1024 * 1024 + 123, 77);

    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-clients-").FullName;
    private RunningServer _server = null!;

    private string Root => Path.Combine(_folder, "served");
    private string Url => _server.BaseUrl + FilePath;

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own folder and
    /// server. Port 0 lets the system choose a free port.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Root, "Android", "Main", "files"));
        File.WriteAllBytes(Path.Combine(Root, FilePath), Bytes);
        File.WriteAllText(Path.Combine(Root, "Android", "Main", "version.txt"), "1");
        File.WriteAllText(Path.Combine(_folder, "secret.txt"), Secret);
        _server = await ResourceServer.StartAsync(new ResourceServerOptions { RootFolder = Root, Port = 0 });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The resumed rows expect the file from byte 0 although the tool fetches only the rest: the
    /// partial file and the new bytes together must equal the whole.
    /// </summary>
    public static TheoryData<string, string[], int, int> Downloads => new()
    {
        // (case, command with {url} and {out}, first byte expected, byte count expected (-1: to the end))
        { "curl, whole file", ["curl", "-sSf", "-o", "{out}", "{url}"], 0, -1 },
        { "curl, open range", ["curl", "-sSf", "-r", "1000-", "-o", "{out}", "{url}"], 1000, -1 },
        { "curl, closed range", ["curl", "-sSf", "-r", "10-19", "-o", "{out}", "{url}"], 10, 10 },
        { "curl, resumed", ["curl", "-sSf", "-C", "-", "-o", "{out:40000}", "{url}"], 0, -1 },
        { "wget, resumed", ["wget", "-q", "-c", "-O", "{out:40000}", "{url}"], 0, -1 },
        { "aria2c, four connections", ["aria2c", "-q", "--split=4", "--max-connection-per-server=4", "--min-split-size=1M", "--allow-overwrite=true", "-d", "{dir}", "-o", "out", "{url}"], 0, -1 },
        { "Python urllib, range", ["python3", "-c", "import sys, urllib.request as u; r = u.urlopen(u.Request(sys.argv[1], headers={'Range': 'bytes=3000000-'})); assert r.status == 206, r.status; open(sys.argv[2], 'wb').write(r.read())", "{url}", "{out}"], 3_000_000, -1 },
    };

    /// <summary>
    /// Fills in the placeholders, runs the tool and compares the file it wrote with the matching
    /// slice of Bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Downloads))]
    public async Task Download_tools_get_the_bytes_they_ask_for(string why, string[] command, int from, int count)
    {
        var dir = Directory.CreateTempSubdirectory("orvane-tool-").FullName;
        var output = Path.Combine(dir, "out");
        // ToArray runs this selection once and at once, so a partial file exists before the tool
        // starts.
        var args = command.Select(a =>
        {
            // Dropping the five characters "{out:" and the closing brace turns "{out:40000}" into
            // 40000, the size of the partial file.
            if (a.StartsWith("{out:", StringComparison.Ordinal))
            {
                // A partial file left by an earlier, interrupted run of the tool.
                File.WriteAllBytes(output, Bytes[..int.Parse(a[5..^1])]);
                return output;
            }
            return a.Replace("{url}", Url).Replace("{out}", output).Replace("{dir}", dir);
        }).ToArray();

        var (exit, text) = await RunAsync(args);

        Assert.True(exit == 0, $"{why}: exit code {exit}: {text}");
        // HTTP ranges include their last byte, C# ranges do not: "10-19" is from 10 and count 10,
        // hence Bytes[10..20].
        var expected = count < 0 ? Bytes[from..] : Bytes[from..(from + count)];
        Assert.True(expected.AsSpan().SequenceEqual(File.ReadAllBytes(output)), $"{why}: the file differs from the served bytes {from} to {from + expected.Length}");
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Reads the ETag from a HEAD answer first, because the revalidation that follows must send
    /// back exactly that value.
    /// </summary>
    [Fact]
    public async Task HEAD_revalidation_and_reused_connections_answer_as_HTTP_says()
    {
        var (exit, head) = await RunAsync("curl", "-sSf", "-I", Url);
        Assert.Equal(0, exit);
        Assert.Contains($"Content-Length: {Bytes.Length}", head);
        Assert.Contains("Accept-Ranges: bytes", head);
        // Splitting at the line feed leaves a carriage return that Trim removes. Single fails the
        // test if the header is missing or repeated.
        var etag = head.Split('\n').Single(l => l.StartsWith("ETag:", StringComparison.OrdinalIgnoreCase))[5..].Trim();

        // An unchanged file with its ETag: 304 and no body.
        (_, var revalidated) = await RunAsync("curl", "-sS", "-o", "/dev/null", "-w", "%{http_code} %{size_download}", "-H", $"If-None-Match: {etag}", Url);
        Assert.Equal("304 0", revalidated);
        (_, var changed) = await RunAsync("curl", "-sS", "-o", "/dev/null", "-w", "%{http_code} %{size_download}", "-H", "If-None-Match: \"other\"", Url);
        // An ETag that does not match must bring the full body again, not a 304.
        Assert.Equal($"200 {Bytes.Length}", changed);

        // Three requests in one curl run share one connection.
        (_, var connects) = await RunAsync("curl", "-sS", "-o", "/dev/null", "-o", "/dev/null", "-o", "/dev/null", "-w", "%{num_connects} ",
            Url, _server.BaseUrl + "Android/Main/version.txt", Url);
        // num_connects counts the new connections each transfer opened: one for the first, none
        // for the two that reuse it. Each URL has its own -o so that no body mixes with these
        // numbers.
        Assert.Equal("1 0 0", connects.Trim());

        // urllib's HEAD: the length, no body.
        (exit, var python) = await RunAsync("python3", "-c",
            "import sys, urllib.request as u; r = u.urlopen(u.Request(sys.argv[1], method='HEAD')); print(r.status, r.headers['Content-Length'], len(r.read()))", Url);
        Assert.True(exit == 0, python);
        // The final 0 is the number of body bytes read; Content-Length still announces the size a
        // GET would send.
        Assert.Equal($"200 {Bytes.Length} 0", python.Trim());
    }

    /// <summary>
    /// Each row holds a name, the raw request and the statuses accepted for it. Several statuses
    /// mean that any of those refusals passes; a success never does.
    /// </summary>
    public static TheoryData<string, string, int[]> BadRequests => new()
    {
        { "not a request line", "GARBAGE\r\n\r\n", [400] },
        { "binary noise", "\0\u00ff\u00fe noise \r\n\r\n", [400] },
        { "an unknown HTTP version", "GET /Android/Main/version.txt HTTP/9.9\r\nHost: x\r\n\r\n", [400, 505] },
        { "no Host header", "GET /Android/Main/version.txt HTTP/1.1\r\n\r\n", [400] },
        { "dot segments", "GET /../secret.txt HTTP/1.1\r\nHost: x\r\n\r\n", [400, 404] },
        { "dot segments below a folder", "GET /Android/Main/../../../secret.txt HTTP/1.1\r\nHost: x\r\n\r\n", [400, 404] },
        { "encoded dot segments", "GET /%2e%2e/%2e%2e/secret.txt HTTP/1.1\r\nHost: x\r\n\r\n", [400, 404] },
        { "an encoded slash", "GET /Android/..%2f..%2f..%2fsecret.txt HTTP/1.1\r\nHost: x\r\n\r\n", [400, 404] },
        { "an encoded backslash", "GET /..%5c..%5csecret.txt HTTP/1.1\r\nHost: x\r\n\r\n", [400, 404] },
        { "a backslash", "GET /..\\..\\secret.txt HTTP/1.1\r\nHost: x\r\n\r\n", [400, 404] },
        { "an absolute URL with dot segments", "GET http://x/../../secret.txt HTTP/1.1\r\nHost: x\r\n\r\n", [400, 404] },
        { "a doubled slash", "GET //secret.txt HTTP/1.1\r\nHost: x\r\n\r\n", [400, 404] },
        { "an encoded NUL", "GET /Android/Main/version.txt%00.bytes HTTP/1.1\r\nHost: x\r\n\r\n", [400, 404] },
        { "a 100 KB URL", "GET /" + new string('a', 100_000) + " HTTP/1.1\r\nHost: x\r\n\r\n", [400, 414] },
        { "a 100 KB header", "GET /Android/Main/version.txt HTTP/1.1\r\nHost: x\r\nX-Big: " + new string('b', 100_000) + "\r\n\r\n", [400, 431] },
    };

    /// <summary>
    /// Checks three things for each row: an accepted error status, no secret in the answer, and a
    /// server that still serves a normal request afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_bad_request_gets_an_error_and_nothing_from_outside_the_folder(string why, string request, int[] statuses)
    {
        // Latin-1 sends each character up to U+00FF as one byte, so the noise row really puts 0xFF
        // and 0xFE on the wire.
        var answer = await SendRawAsync(Encoding.Latin1.GetBytes(request));
        var statusLine = answer.Split("\r\n")[0];
        // The space after the number makes the whole status code match, not just its beginning.
        Assert.True(statuses.Any(s => statusLine.StartsWith($"HTTP/1.1 {s} ", StringComparison.Ordinal)), $"{why}: {statusLine}");
        Assert.DoesNotContain(Secret, answer);

        // The server is still there for the next client.
        var next = await SendRawAsync("GET /Android/Main/version.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"u8.ToArray());
        Assert.StartsWith("HTTP/1.1 200 OK", next);
        // version.txt holds "1", so a correct answer ends with the blank line and that single
        // byte.
        Assert.EndsWith("\r\n\r\n1", next);
    }

    /// <summary>Sends <paramref name="request"/> on a new connection and reads one answer: its head and as much body as it announces.</summary>
    private async Task<string> SendRawAsync(byte[] request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = client.GetStream();
        // A failed write is not the end: the server's error answer may already have arrived, so
        // reading goes on.
        try { await stream.WriteAsync(request); }
        catch (IOException) { } // a server may close on an oversized request before it is all sent
        var answer = new MemoryStream();
        var buffer = new byte[64 * 1024];
        // One limit of ten seconds covers all reads. When it expires, or the connection breaks,
        // whatever has arrived is returned, possibly nothing, and the caller's assertions judge
        // it.
        using var quiet = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            // Completeness is tested before each read; otherwise a kept-alive connection would
            // hold the test until the limit.
            int read;
            while (!Complete(answer) && (read = await stream.ReadAsync(buffer, quiet.Token)) > 0) answer.Write(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException) { }
        return Encoding.Latin1.GetString(answer.ToArray());

        static bool Complete(MemoryStream answer)
        {
            // GetBuffer also exposes unused capacity, so the length bounds the text. Latin-1 gives
            // one character per byte, which lets the code below count characters as bytes.
            var text = Encoding.Latin1.GetString(answer.GetBuffer(), 0, (int)answer.Length);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) return false;
            var length = text[..end].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            // Four is the length of the blank-line mark: with end at 100 and Content-Length 1, the
            // answer is complete at 105 characters. Without a Content-Length the head alone counts
            // as complete.
            return length is null || text.Length - end - 4 >= long.Parse(length[15..].Trim());
        }
    }

    /// <summary>
    /// Runs a program without a shell, so arguments need no quoting. A non-zero exit code is
    /// returned, not thrown; failing to start or running past 60 seconds throws.
    /// </summary>
    private static async Task<(int Exit, string Output)> RunAsync(params string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in command.Skip(1)) start.ArgumentList.Add(arg);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{command[0]} is not installed ({e.Message}); .ci/run installs it from Debian's packages.", e);
        }
        using var _ = process;
        // Both pipes are read while the process runs; if one filled up unread, the tool would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await process.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            // Takes child processes down too, so nothing the tool started outlives the test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', command)} did not finish within 60 s");
        }
        // Error text follows standard output, so failure messages show it, and a test comparing
        // the output exactly also requires that the tool reported no errors.
        return (process.ExitCode, await output + await error);
    }
}
