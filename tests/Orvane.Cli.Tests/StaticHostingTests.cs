/*
 * Publishes a game, puts its server folder behind real web servers and lets a client update
 * through them. Nginx as origin shows the caching headers, Python's server shows a host without
 * range support, and an nginx proxy in front of the origin shows which replies an edge may keep.
 * The tests publish again while the servers run, so the new version has to become visible without
 * a restart. The last test ties the nginx rules used here to the text of the hosting guide.
 */
using System.Net.Http.Headers;
using Orvane.Cli.Tests.Fixtures;
using Orvane.Packages;

namespace Orvane.Cli.Tests;

/// <summary>A published folder is plain static files: a stock web server, and a caching proxy in front of it, serve it.</summary>
public class StaticHostingTests
{
    private static Task<int> Orvane(params string[] args) => Cli.Program.Build().Parse(args).InvokeAsync();

    [Fact]
    public async Task Nginx_serves_published_versions_and_the_client_updates_to_each_one()
    {
        using var game = new TestGame("v1");
        Assert.Equal(0, await Orvane(game.PublishArgs()));
        await using var origin = await Nginx.OriginAsync(game.ServerRoot);
        using var client = new GameClient(Path.Combine(game.Root, "cache"), game.VerificationKeyPem);

        var package = await client.UpdateAsync(origin.BaseUrl + "Android/Main");
        Assert.Equal(("1", "v1"), (package.ActiveVersion, GameClient.RunScript(package)));

        game.SetScriptVersion("v2");
        Assert.Equal(0, await Orvane(game.PublishArgs()));
        package = await client.UpdateAsync(origin.BaseUrl + "Android/Main");
        Assert.Equal(("2", "v2"), (package.ActiveVersion, GameClient.RunScript(package)));

        using var http = new HttpClient();
        Assert.Equal("no-cache", await CacheControl(http, origin.BaseUrl + "Android/Main/version.txt"));
        // The File value names the asset's content below files/, so any asset will do to check the
        // header of that location.
        var content = Publisher().Assets[0].File;
        Assert.Equal("public, max-age=31536000, immutable", await CacheControl(http, origin.BaseUrl + "Android/Main/files/" + content));

        // Inside this method the local function hides the class of the same name, hence the
        // qualified call. It reads the folder anew, so it gives version 2 here.
        PackageManifest Publisher() => Cli.Publishing.Publisher.CurrentVersion(game.PackageFolder)!;
    }

    [Fact]
    public async Task Pythons_file_server_serves_published_versions_and_an_interrupted_file_starts_over_there()
    {
        using var game = new TestGame("v1");
        Assert.Equal(0, await Orvane(game.PublishArgs()));
        await using var origin = await PythonHttpServer.StartAsync(game.ServerRoot);
        var cache = Path.Combine(game.Root, "cache");
        using var client = new GameClient(cache, game.VerificationKeyPem);

        var package = await client.UpdateAsync(origin.BaseUrl + "Android/Main");
        Assert.Equal(("1", "v1"), (package.ActiveVersion, GameClient.RunScript(package)));

        // Half of a new file left by an interrupted run: this server ignores the range request, so the file comes whole.
        game.SetScriptVersion("v2");
        Assert.Equal(0, await Orvane(game.PublishArgs()));
        var manifest = Cli.Publishing.Publisher.CurrentVersion(game.PackageFolder)!;
        // Files shared with version 1 are already in the client's cache. The first one missing
        // there is new in version 2, so the next update must download it.
        var changed = manifest.Assets.Select(a => a.File).First(f => !File.Exists(Path.Combine(cache, "Android", "Main", "files", f)));
        var bytes = File.ReadAllBytes(Path.Combine(game.PackageFolder, "files", changed));
        Directory.CreateDirectory(Path.Combine(cache, "Android", "Main", "partial"));
        // Puts the first half, rounded down, where the client keeps unfinished downloads: of 101
        // bytes it would hold 50. This must happen before the update below, which then finds a
        // partial file to deal with.
        File.WriteAllBytes(Path.Combine(cache, "Android", "Main", "partial", changed + ".part"), bytes[..(bytes.Length / 2)]);

        package = await client.UpdateAsync(origin.BaseUrl + "Android/Main");
        Assert.Equal(("2", "v2"), (package.ActiveVersion, GameClient.RunScript(package)));
        // Had the client appended the whole reply to the half it held, the file would be about one
        // and a half times as long and differ here.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(cache, "Android", "Main", "files", changed)));
    }

    [Fact]
    public async Task A_caching_proxy_never_pins_clients_to_an_old_version_and_serves_content_from_its_cache()
    {
        using var game = new TestGame("v1");
        Assert.Equal(0, await Orvane(game.PublishArgs()));
        await using var origin = await Nginx.OriginAsync(game.ServerRoot);
        // Disposal runs in reverse order, so the edge and the origin stop before the game deletes
        // the folders they work in.
        await using var edge = await Nginx.CachingProxyAsync(origin.BaseUrl, Path.Combine(game.Root, "edge-cache"));
        var packageUrl = edge.BaseUrl + "Android/Main";

        // This client starts with an empty cache and so pulls every asset through the edge, which
        // fills the edge's cache. The HIT checks below depend on it.
        using (var first = new GameClient(Path.Combine(game.Root, "cache-1"), game.VerificationKeyPem))
            Assert.Equal("v1", GameClient.RunScript(await first.UpdateAsync(packageUrl)));

        // a second client gets the same content files from the edge's cache
        using var http = new HttpClient();
        var manifest = Cli.Publishing.Publisher.CurrentVersion(game.PackageFolder)!;
        foreach (var asset in manifest.Assets)
            Assert.Equal("HIT", await CacheStatus(http, packageUrl + "/files/" + asset.File));

        // a new version reaches clients through the edge at once: the version file is never served stale
        game.SetScriptVersion("v2");
        Assert.Equal(0, await Orvane(game.PublishArgs()));
        // A cache folder of its own keeps files of the first client from standing in for what the
        // edge delivers.
        using var second = new GameClient(Path.Combine(game.Root, "cache-2"), game.VerificationKeyPem);
        var package = await second.UpdateAsync(packageUrl);
        Assert.Equal(("2", "v2"), (package.ActiveVersion, GameClient.RunScript(package)));
        // The proxy keeps 200 replies for ten minutes by default, but the origin's Cache-Control
        // header takes precedence over that. Its no-cache keeps version.txt from being answered
        // out of the cache.
        Assert.NotEqual("HIT", await CacheStatus(http, packageUrl + "/version.txt"));
    }

    [Fact]
    public void The_hosting_guide_shows_the_rules_these_tests_serve_with()
    {
        // Climbs from the test output folder to the one holding the solution file. At the top of
        // the file system GetDirectoryName returns null, which ends the loop with the exception.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Orvane.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository above the tests");
        // Turns each run of spaces and line breaks into one space, so indentation and line endings
        // may differ between guide and constant: "a {\n    b" becomes "a { b".
        static string Squeeze(string text) => string.Join(' ', text.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Squeeze(Nginx.PublishedFolderRules), Squeeze(File.ReadAllText(Path.Combine(root, "docs", "ship-an-update.md"))));
    }

    private static async Task<string?> CacheControl(HttpClient http, string url)
    {
        using var response = await http.GetAsync(url);
        response.EnsureSuccessStatusCode();
        // HttpClient parses the header and this prints it again, so the tests compare the
        // normalised form, not the raw text. The result is null when the header is absent.
        return response.Headers.CacheControl?.ToString();
    }

    private static async Task<string?> CacheStatus(HttpClient http, string url)
    {
        using var response = await http.GetAsync(url);
        response.EnsureSuccessStatusCode();
        // Single throws if the header came more than once; a reply without it gives null.
        return response.Headers.TryGetValues("X-Cache-Status", out var values) ? values.Single() : null;
    }
}
