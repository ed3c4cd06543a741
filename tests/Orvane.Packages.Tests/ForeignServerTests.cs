/*
 * Each test checks how a package client updates from version 1 to version 2 when the web server
 * answers oddly. ForeignRig installs version 1 from plain static answers, publishes version 2 and
 * then lets a Behaviour take over the raw server's replies. The rows of Behaviours pair such a
 * reply with the expected outcome, and the theory runs one update per row and checks the active
 * version, the loaded files or the error text. Helpers such as ForContent and OnceThenStatic limit
 * the odd reply to some requests, so the rest of the update runs normally. The rig must be started
 * before a behaviour is set, because the servers are created during the start.
 */
using System.IO.Compression;
using System.Text;
using Orvane.Packages;
using Orvane.Packages.Tests.Fixtures;

namespace Orvane.Packages.Tests;

/// <summary>
/// Updates against web servers and CDNs as they behave out there, imitated byte for byte by a bare TCP server:
/// what HTTP allows must work, and what is broken must fail with one clear line while the last good version
/// stays in use.
/// </summary>
public class ForeignServerTests
{
    private const string Big = "Data/big.bytes";
    /// <summary>
    /// Same length as the version 1 content but from another seed (41 instead of 40), so the two
    /// versions differ in their bytes and not in their size.
    /// </summary>
    private static readonly byte[] BigV2 = TestProject.RandomBytes(200_000, 41);
    /// <summary>How much of the big file of version 2 a partial file holds in the cases that resume.</summary>
    private const int Kept = 50_000;

    /// <summary>What a case's server knows: the published folder and a second, well-behaved server on another port.</summary>
    public sealed record Servers(string Root, RawHttpServer Other);

    /// <summary>
    /// Answers one request by writing raw HTTP bytes to the exchange. Status line, headers and body
    /// framing are up to the implementation, which is how a case can send an answer that breaks the
    /// protocol.
    /// </summary>
    public delegate Task Behaviour(Servers servers, RawRequest request, RawExchange exchange);

    /// <summary>
    /// Together with IsVersion this splits the traffic in three: content files, the version file,
    /// and the manifest, which matches neither test.
    /// </summary>
    private static bool IsContent(RawRequest r) => r.Path.Contains("/files/", StringComparison.Ordinal);
    private static bool IsVersion(RawRequest r) => r.Path.EndsWith("/version.txt", StringComparison.Ordinal);

    /// <summary>Content files only behave so; the version and manifest come as a plain server sends them.</summary>
    private static Behaviour ForContent(Func<byte[], RawRequest, RawExchange, Task> answer) => async (s, r, x) =>
    {
        // The version and manifest must arrive intact here, otherwise the update would end before
        // it asks for a content file.
        if (!IsContent(r)) { await StaticAnswers.ServeAsync(s.Root, r, x); return; }
        // Null means there is no file to base an odd answer on, so the request is left to the
        // static answers.
        var bytes = StaticAnswers.FileFor(s.Root, r);
        if (bytes is null) await StaticAnswers.ServeAsync(s.Root, r, x);
        else await answer(bytes, r, x);
    };

    /// <summary>Every request behaves so, the version and manifest included.</summary>
    private static Behaviour ForAll(Func<byte[], RawRequest, RawExchange, Task> answer) => async (s, r, x) =>
    {
        var bytes = StaticAnswers.FileFor(s.Root, r);
        if (bytes is null) await StaticAnswers.ServeAsync(s.Root, r, x);
        else await answer(bytes, r, x);
    };

    /// <summary>
    /// Each chunk is its size in hex, a line break, the data and another line break. With a chunk
    /// of 7000, the 200,000-byte file goes out as 28 chunks headed 1b58 and a last one of 4000
    /// bytes headed fa0. An empty body skips the loop and sends only the closing chunk.
    /// </summary>
    private static async Task Chunked(byte[] bytes, RawExchange x, int chunk)
    {
        await x.SendAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nContent-Type: application/octet-stream\r\n\r\n");
        for (int at = 0; at < bytes.Length; at += chunk)
        {
            int n = Math.Min(chunk, bytes.Length - at);
            await x.SendAsync($"{n:x}\r\n");
            await x.SendAsync(bytes.AsMemory(at, n));
            await x.SendAsync("\r\n");
        }
        // The zero-size chunk is the only mark of the body's end, as no Content-Length was sent.
        // Without it the client would keep waiting for another chunk.
        await x.SendAsync("0\r\n\r\n");
    }

    /// <summary>
    /// Any encoding other than gzip and br falls to ZLibStream, because "deflate" in HTTP means the
    /// zlib format and not a bare deflate stream.
    /// </summary>
    private static byte[] Compress(byte[] bytes, string encoding)
    {
        using var output = new MemoryStream();
        using (Stream compressor = encoding switch
        {
            "gzip" => new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true),
            "br" => new BrotliStream(output, CompressionLevel.Fastest, leaveOpen: true),
            _ => new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true),
        })
            compressor.Write(bytes);
        // Read only after the compressor is disposed, since disposing writes the last block and
        // trailer. leaveOpen keeps the memory stream usable until then.
        return output.ToArray();
    }

    /// <summary>Compresses every answer, range answers too (the range then counts compressed bytes, as such servers do).</summary>
    private static Func<byte[], RawRequest, RawExchange, Task> Compressed(string encoding) => async (bytes, r, x) =>
    {
        var body = Compress(bytes, encoding);
        if (r.Header("Range") is { } range)
        {
            // Cuts "bytes=" from the front and "-" from the end, so "bytes=50000-" gives 50000.
            // Only open-ended ranges with a single start can be parsed this way. The start is held
            // to the last compressed byte: for a 30-byte body, 50000 becomes 29 and the answer
            // carries one byte, which keeps Content-Range well formed.
            long from = Math.Min(long.Parse(range[6..^1]), body.Length - 1);
            await x.SendAsync($"HTTP/1.1 206 Partial Content\r\nContent-Encoding: {encoding}\r\nContent-Range: bytes {from}-{body.Length - 1}/{body.Length}\r\nContent-Length: {body.Length - from}\r\n\r\n");
            await x.SendAsync(body.AsMemory((int)from));
            return;
        }
        await x.SendAsync($"HTTP/1.1 200 OK\r\nContent-Encoding: {encoding}\r\nVary: Accept-Encoding\r\nContent-Length: {body.Length}\r\n\r\n");
        await x.SendAsync(body);
    };

    /// <summary>
    /// Sends every request, version and manifest included, to the same target on the other server,
    /// which keeps serving plain static answers. The base URL ends in a slash and the target starts
    /// with one, so one of them is trimmed.
    /// </summary>
    private static Behaviour Redirect(int status, string reason) => async (s, r, x) =>
        await x.SendAsync($"HTTP/1.1 {status} {reason}\r\nLocation: {s.Other.BaseUrl.TrimEnd('/')}{r.Target}\r\nContent-Length: 0\r\n\r\n");

    /// <summary>
    /// Gives the odd answer to the first request for each path, not just the first request overall.
    /// Every content file therefore meets the fault once and needs a second request to arrive.
    /// </summary>
    private static Func<byte[], RawRequest, RawExchange, Task> OnceThenStatic(string root, Func<byte[], RawRequest, RawExchange, Task> first)
    {
        var seen = new HashSet<string>();
        return async (bytes, r, x) =>
        {
            bool isFirst;
            // Add returns true only for a path not seen before. The lock keeps the set intact when
            // several requests are answered at once, and it ends before the await, which C# does
            // not allow inside a lock.
            lock (seen) isFirst = seen.Add(r.Path);
            if (isFirst) await first(bytes, r, x);
            else await StaticAnswers.ServeAsync(root, r, x);
        };
    }

    private const string Works = "";

    /// <summary>(case, whether a partial file of the big file is on disk, behaviour, "" when the update must work or a part of its one-line error)</summary>
    public static TheoryData<string, bool, Func<string, Behaviour>, string> Behaviours => new()
    {
        { "chunked transfer without Content-Length", false, _ => ForAll((b, r, x) => Chunked(b, x, 7000)), Works },
        { "chunked transfer of a resumed file", true, _ => ForContent(async (b, r, x) =>
            {
                // Files without a partial file are asked for without a Range, so they start at 0
                // and still get a 206 covering everything.
                long from = r.Header("Range") is { } range ? long.Parse(range[6..^1]) : 0;
                // The whole remainder is one chunk. For the big file resumed at 50000 that is
                // 150,000 bytes, announced as 249f0.
                await x.SendAsync($"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {from}-{b.Length - 1}/{b.Length}\r\nTransfer-Encoding: chunked\r\n\r\n{b.Length - from:x}\r\n");
                await x.SendAsync(b.AsMemory((int)from));
                await x.SendAsync("\r\n0\r\n\r\n");
            }), Works },
        { "gzip on every answer, asked for or not", false, _ => ForAll(Compressed("gzip")), Works },
        { "br on every answer", false, _ => ForAll(Compressed("br")), Works },
        { "deflate on every answer", false, _ => ForAll(Compressed("deflate")), Works },
        { "gzip on a range answer", true, _ => ForContent(Compressed("gzip")), Works },
        { "an encoding nobody decodes", false, _ => ForContent(async (b, r, x) =>
            {
                // The body is really the plain file; only the header claims zstd. The update must
                // therefore fail because of the header, even though the bytes would match.
                await x.SendAsync($"HTTP/1.1 200 OK\r\nContent-Encoding: zstd\r\nContent-Length: {b.Length}\r\n\r\n");
                await x.SendAsync(b);
            }), "Content-Encoding zstd" },
        { "301 to another port", true, _ => Redirect(301, "Moved Permanently"), Works },
        { "302 to another port", false, _ => Redirect(302, "Found"), Works },
        { "307 to another port", true, _ => Redirect(307, "Temporary Redirect"), Works },
        { "a redirect loop", false, _ => async (s, r, x) =>
            await x.SendAsync($"HTTP/1.1 302 Found\r\nLocation: {r.Target}\r\nContent-Length: 0\r\n\r\n"), "redirect" },
        { "206 with the whole file to a plain GET", false, _ => ForContent(async (b, r, x) =>
            {
                // The range covers the file from the first to the last byte, so the answer is
                // complete although the status says partial.
                await x.SendAsync($"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 0-{b.Length - 1}/{b.Length}\r\nContent-Length: {b.Length}\r\n\r\n");
                await x.SendAsync(b);
            }), Works },
        { "206 without Content-Range", false, _ => ForContent(async (b, r, x) =>
            {
                await x.SendAsync($"HTTP/1.1 206 Partial Content\r\nContent-Length: {b.Length}\r\n\r\n");
                await x.SendAsync(b);
            }), "Content-Range" },
        { "416 to every range request", true, _ => ForContent(async (b, r, x) =>
            {
                // A request with a Range never gets any data here. The update can succeed only if
                // the client follows the 416 with a request for the whole file.
                if (r.Header("Range") is null) { await x.SendAsync($"HTTP/1.1 200 OK\r\nContent-Length: {b.Length}\r\n\r\n"); await x.SendAsync(b); }
                else await x.SendAsync($"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{b.Length}\r\nContent-Length: 0\r\n\r\n");
            }), Works },
        { "429 with Retry-After once", false, root => ForContent(OnceThenStatic(root, (b, r, x) =>
            x.SendAsync("HTTP/1.1 429 Too Many Requests\r\nRetry-After: 1\r\nContent-Length: 0\r\n\r\n"))), Works },
        { "503 with Retry-After on every request", false, _ => ForContent((b, r, x) =>
            x.SendAsync("HTTP/1.1 503 Service Unavailable\r\nRetry-After: 1\r\nContent-Length: 0\r\n\r\n")), "HTTP 503" },
        { "503 with Retry-After on the version file once", false, root =>
            {
                // Created once per case, outside the returned lambda, so that all requests share
                // one set of seen paths. Built inside the lambda, every request would count as the
                // first and the server would stay busy.
                var busyOnce = OnceThenStatic(root, (b, r, x) => x.SendAsync("HTTP/1.1 503 Service Unavailable\r\nRetry-After: 1\r\nContent-Length: 0\r\n\r\n"));
                // The empty array is fine because the 503 answer ignores the bytes and the static
                // answer reads the file itself.
                return (s, r, x) => IsVersion(r) ? busyOnce([], r, x) : StaticAnswers.ServeAsync(root, r, x);
            }, Works },
        { "HTTP/1.0 bodies that end with the connection", false, _ => ForAll(async (b, r, x) =>
            {
                // With neither a length nor chunks, closing the connection is what tells the
                // client that the body is complete.
                x.KeepAlive = false;
                await x.SendAsync("HTTP/1.0 200 OK\r\nContent-Type: application/octet-stream\r\n\r\n");
                await x.SendAsync(b);
            }), Works },
        { "a Content-Length larger than the body, once", false, root => ForContent(OnceThenStatic(root, async (b, r, x) =>
            {
                // Closing after half the body turns the missing bytes into a visible break: of
                // 200,000 announced bytes, 100,000 arrive. With the connection left open, the
                // client could only wait for the rest.
                x.KeepAlive = false;
                await x.SendAsync($"HTTP/1.1 200 OK\r\nContent-Length: {b.Length}\r\n\r\n");
                await x.SendAsync(b.AsMemory(0, b.Length / 2));
            })), Works },
        { "a Content-Length smaller than the body", false, _ => ForContent(async (b, r, x) =>
            {
                // The connection is not reused, so the surplus half of the body cannot be taken
                // for the start of the next answer.
                x.KeepAlive = false;
                await x.SendAsync($"HTTP/1.1 200 OK\r\nContent-Length: {b.Length / 2}\r\n\r\n");
                await x.SendAsync(b);
            }), "announces" },
        { "an error page with 200 for a content file", false, _ => ForContent(async (b, r, x) =>
            {
                // Kept to ASCII because page.Length counts characters while Content-Length counts
                // bytes. The length is honest for the page but differs from that of the requested
                // file, hence the same expected word as in the case above.
                var page = "<html><body>Not here</body></html>";
                await x.SendAsync($"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {page.Length}\r\n\r\n{page}");
            }), "announces" },
        { "a body that stalls forever", false, _ => ForContent(async (b, r, x) =>
            {
                await x.SendAsync($"HTTP/1.1 200 OK\r\nContent-Length: {b.Length}\r\n\r\n");
                // Half the length is the limit for small files, so that no body is complete before
                // the stall: a 7-byte file sends 3 bytes, the big one 1000.
                await x.SendAsync(b.AsMemory(0, Math.Min(1000, b.Length / 2)));
                await x.StallAsync();
            }), "no data" },
        { "headers that never end", false, _ => ForContent(async (b, r, x) =>
            {
                // The blank line that ends the headers is missing, so the client never has a
                // complete answer to act on and must give up by its own time limit.
                await x.SendAsync("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\n");
                await x.StallAsync();
            }), "no answer" },
        { "headers one byte at a time", false, _ => ForAll(async (b, r, x) =>
            {
                // For the big file this head is 83 bytes long, so the client has to put it
                // together from many small pieces.
                await x.SendByteByByteAsync(Encoding.Latin1.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {b.Length}\r\n\r\n"), TimeSpan.FromMilliseconds(1));
                await x.SendAsync(b);
            }), Works },
        { "a version file with a BOM, CRLF and trailing spaces", false, root => async (s, r, x) =>
            {
                if (!IsVersion(r)) { await StaticAnswers.ServeAsync(root, r, x); return; }
                // Ten bytes in all: the three of the BOM, the digit, two spaces and two line
                // breaks. The client must reduce them to "2" for the version check to pass.
                var body = Encoding.UTF8.GetPreamble().Concat(Encoding.ASCII.GetBytes("2  \r\n\r\n")).ToArray();
                await x.SendAsync($"HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\n\r\n");
                await x.SendAsync(body);
            }, Works },
        { "a version file saved as UTF-16", false, root => async (s, r, x) =>
            {
                if (!IsVersion(r)) { await StaticAnswers.ServeAsync(root, r, x); return; }
                // The bytes are FF FE 32 00 0D 00 0A 00. No charset is sent, so the BOM is the
                // only sign of the encoding.
                var body = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("2\r\n")).ToArray();
                await x.SendAsync($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n");
                await x.SendAsync(body);
            }, Works },
        { "an error page with 200 for the version file", false, root => async (s, r, x) =>
            {
                if (!IsVersion(r)) { await StaticAnswers.ServeAsync(root, r, x); return; }
                // The line breaks are deliberate: the expected text has a single space between the
                // first two tags, so the client must fold each CRLF when it quotes the page in its
                // one-line error.
                var page = "<html>\r\n<body>Welcome to the hotel network</body>\r\n</html>";
                await x.SendAsync($"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {page.Length}\r\n\r\n{page}");
            }, "<html> <body>Welcome" },
        { "a cache that serves a stale version file unless asked to revalidate", false, root => async (s, r, x) =>
            {
                // The cache key leaves out the query, as many CDN set-ups do.
                bool revalidate = (r.Header("Cache-Control") ?? "").Contains("no-cache") || (r.Header("Pragma") ?? "").Contains("no-cache");
                // A client that sends neither header is told the version is still 1, stays on it,
                // and fails the check for version 2.
                if (!IsVersion(r) || revalidate) { await StaticAnswers.ServeAsync(root, r, x); return; }
                // An age of 1800 under a max-age of 3600 makes the old answer count as fresh, so
                // nothing in it hints that it is outdated.
                await x.SendAsync("HTTP/1.1 200 OK\r\nCache-Control: max-age=3600\r\nAge: 1800\r\nContent-Length: 1\r\n\r\n1");
            }, Works },
        { "304 to a request that was not conditional", false, _ => ForContent((b, r, x) =>
            x.SendAsync("HTTP/1.1 304 Not Modified\r\nETag: \"abc\"\r\n\r\n")), "304" },
    };

    /// <summary>
    /// Runs one row of Behaviours. The version 1 install has already gone through plain answers
    /// when the behaviour is set, so only the update to version 2 meets the odd server.
    /// </summary>
    [Theory]
    [MemberData(nameof(Behaviours))]
    public async Task An_update_from_a_foreign_server_works_or_fails_in_one_clear_line_keeping_the_last_good_version(
        string why, bool resume, Func<string, Behaviour> behaviour, string expectedError)
    {
        await using var rig = await ForeignRig.StartAsync();
        var root = rig.Project.OutputRoot;
        rig.Behave(behaviour(root));
        // The server path and the partial file use the name from the manifest, not the project's
        // own path, so it is looked up here.
        var bigFile = rig.V2Manifest.Find(rig.Project.Location(Big))!.File;
        // The partial file holds the true first 50,000 bytes of version 2, so that adding the
        // remainder gives the complete, correct file.
        if (resume) rig.WritePartial(bigFile, BigV2.AsSpan(0, Kept));

        var (error, _) = await rig.UpdateAsync();

        if (expectedError == Works)
        {
            Assert.True(error is null, $"{why}: {error}");
            Assert.Equal("2", rig.Package.ActiveVersion);
            Assert.Equal("alpha 2", rig.Package.LoadRawFileSync(rig.Project.Location("Data/a.txt")).GetRawFileText());
            // Comparing the whole content shows that resumed, decoded and repeated transfers were
            // joined without lost or doubled bytes.
            Assert.Equal(BigV2, rig.Package.LoadRawFileSync(rig.Project.Location(Big)).GetRawFileData());
            // A resume asks for the rest, across redirects too.
            if (resume)
                Assert.Contains(rig.Server.Requests.Concat(rig.Other.Requests), r => r.Path.EndsWith(bigFile, StringComparison.Ordinal) && r.Header("Range") == $"bytes={Kept}-");
        }
        else
        {
            Assert.True(error is not null, $"{why}: the update should have failed");
            Assert.DoesNotContain('\n', error);
            Assert.DoesNotContain('\r', error);
            Assert.Contains(expectedError, error);
            // Where only content files are broken, the version 2 manifest has already been fetched
            // by now. The active version must not move until the download has succeeded.
            Assert.Equal("1", rig.Package.ActiveVersion);
            Assert.Equal("alpha", rig.Package.LoadRawFileSync(rig.Project.Location("Data/a.txt")).GetRawFileText());
        }
    }

    /// <summary>
    /// Measures the gap between the two requests for the same file as the server saw them, since a
    /// successful update alone would not show that the client waited.
    /// </summary>
    [Fact]
    public async Task A_busy_server_is_asked_again_no_sooner_than_its_Retry_After_says()
    {
        await using var rig = await ForeignRig.StartAsync();
        var root = rig.Project.OutputRoot;
        rig.Behave(ForContent(OnceThenStatic(root, (b, r, x) => x.SendAsync("HTTP/1.1 503 Service Unavailable\r\nRetry-After: 2\r\nContent-Length: 0\r\n\r\n"))));

        var (error, _) = await rig.UpdateAsync();

        Assert.Null(error);
        var bigFile = rig.V2Manifest.Find(rig.Project.Location(Big))!.File;
        // The same server also handled the version 1 install. Filtering by the version 2 file name
        // leaves only the requests of this update.
        var asks = rig.Server.Requests.Where(r => r.Path.EndsWith(bigFile, StringComparison.Ordinal)).Select(r => r.ReceivedAtMs).ToList();
        Assert.Equal(2, asks.Count);
        // The server asks for 2 seconds; the limit is 1900 ms to leave 100 ms for timer and clock
        // inaccuracy.
        Assert.True(asks[1] - asks[0] >= 1900, $"asked again after {asks[1] - asks[0]} ms");
    }

    /// <summary>
    /// Version 1 installed from a well-behaved server, version 2 (two changed files) published, and a client
    /// on the same cache pointed at the raw server for the update.
    /// </summary>
    private sealed class ForeignRig : IAsyncDisposable
    {
        public TestProject Project { get; } = new();
        /// <summary>
        /// This and the properties below are null until StartAsync has filled them, so a rig should
        /// be obtained only from there.
        /// </summary>
        public RawHttpServer Server { get; private set; } = null!;
        public RawHttpServer Other { get; private set; } = null!;
        public PackageManifest V2Manifest { get; private set; } = null!;
        public AssetPackage Package { get; private set; } = null!;
        private PackageManager? _manager;

        /// <summary>
        /// The order matters: version 1 is packed and installed before version 2 is packed. Were
        /// both published first, the client would install version 2 at once and there would be no
        /// older version to fall back on.
        /// </summary>
        public static async Task<ForeignRig> StartAsync()
        {
            var rig = new ForeignRig();
            var root = rig.Project.OutputRoot;
            rig.Project.Write("Data/a.txt", "alpha").Write(Big, TestProject.RandomBytes(200_000, 40)).Write("Data/c.bytes", TestProject.RandomBytes(5000, 42));
            rig.Project.Pack();
            rig.Server = new RawHttpServer((r, x) => StaticAnswers.ServeAsync(root, r, x));
            rig.Other = new RawHttpServer((r, x) => StaticAnswers.ServeAsync(root, r, x));
            var (error, _) = await rig.UpdateAsync();
            Assert.Null(error);
            Assert.Equal("1", rig.Package.ActiveVersion);
            // Data/c.bytes stays as it was, so version 2 mixes changed files with an unchanged
            // one.
            rig.Project.Write("Data/a.txt", "alpha 2").Write(Big, BigV2);
            rig.V2Manifest = rig.Project.Pack().Manifest;
            return rig;
        }

        /// <summary>
        /// Replaces the main server's answers and leaves the other server alone, so redirects
        /// always have a plain server to lead to.
        /// </summary>
        public void Behave(Behaviour behaviour)
        {
            var servers = new Servers(Project.OutputRoot, Other);
            Server.Respond = (r, x) => behaviour(servers, r, x);
        }

        /// <summary>
        /// The folder and the ".part" suffix must match what the client looks for in its cache. If
        /// they do not, it starts from zero and the Range check in the resuming cases fails.
        /// </summary>
        public void WritePartial(string file, ReadOnlySpan<byte> bytes)
        {
            var folder = Path.Combine(Project.CacheRoot, "Android", Project.Package, "partial");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, file + ".part"), bytes.ToArray());
        }

        /// <summary>A fresh client runs version request, manifest request and download; gives the first error, if any.</summary>
        public async Task<(string? Error, PackageDownloader? Downloader)> UpdateAsync()
        {
            // The earlier client is released before a new one opens the same cache folder. What it
            // installed stays on disk, which is how the new client starts from version 1 and finds
            // a partial file.
            _manager?.Dispose();
            // The short answer timeout lets cases in which the server goes silent end within the
            // test.
            var settings = new PackageManagerOptionsBuilder
            {
                CacheRoot = Project.CacheRoot, BuiltinRoot = Project.BuiltinRoot, ProjectFolder = Project.ProjectFolder,
                VerificationKey = Project.VerificationKey, AnswerTimeout = TimeSpan.FromSeconds(2),
            };
            _manager = new PackageManager(settings.Build());
            Package = _manager.CreatePackage(Project.Package);
            var url = Server.BaseUrl + "Android/" + Project.Package;
            var init = Package.InitializeAsync(new HostModeParameters(url, ""));
            await init;
            // Starting from the cache is not what these cases probe, so a failure here fails the
            // test instead of being returned as the update's error.
            Assert.True(init.Status == OperationStatus.Succeeded, init.Error);

            var version = Package.RequestPackageVersionAsync(timeoutSeconds: 10);
            await version;
            // Failures are read from the status of each step. The first one ends the update, and
            // the downloader is null when no download was reached.
            if (version.Status != OperationStatus.Succeeded) return (version.Error, null);
            var manifest = Package.UpdatePackageManifestAsync(version.PackageVersion, timeoutSeconds: 10);
            await manifest;
            if (manifest.Status != OperationStatus.Succeeded) return (manifest.Error, null);
            var downloader = Package.CreateResourceDownloader(4, 2, 2);
            await HostRig.DownloadAsync(downloader);
            return (downloader.Status == OperationStatus.Succeeded ? null : downloader.Error, downloader);
        }

        /// <summary>
        /// The client goes first so that it no longer uses the servers or the cache, then the
        /// servers, and last the project whose folder they serve.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            _manager?.Dispose();
            await Server.DisposeAsync();
            await Other.DisposeAsync();
            Project.Dispose();
        }
    }
}
