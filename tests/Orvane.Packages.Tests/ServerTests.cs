/*
 * Runs the resource server and the configuration service on real loopback ports and talks to them
 * over HTTP. The first tests cover file serving, with ranges, ETags and paths that climb out of
 * the folder, then the token check and the handling of bad settings. The last class drives a full
 * client download through a URL with a doubled slash. Servers start on port 0, so their address is
 * known only from BaseUrl after the start.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Orvane.Packages.Tests.Fixtures;
using Orvane.Server;
using Orvane.Packages;

namespace Orvane.Packages.Tests;

public class ServerTests
{
    [Fact]
    public async Task The_resource_server_serves_ranges_and_e_tags_on_loopback_only()
    {
        using var project = new TestProject();
        var bytes = TestProject.RandomBytes(10_000, 5);
        project.Write("Data/x.bytes", bytes);
        var file = project.Pack().Manifest.Assets.Single().File;
        // Port 0 lets the system pick a free port, so parallel runs do not collide. Declared after
        // the project, the server is also disposed before it.
        await using var server = await ResourceServer.StartAsync(new ResourceServerOptions { RootFolder = project.OutputRoot, Port = 0 });
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };

        using var whole = await http.GetAsync($"Android/Main/files/{file}");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(bytes, await whole.Content.ReadAsByteArrayAsync());
        var etag = whole.Headers.ETag!;

        // An open-ended range from 9000 of 10,000 bytes must return the last 1,000.
        using var rangeRequest = new HttpRequestMessage(HttpMethod.Get, $"Android/Main/files/{file}") { Headers = { Range = new RangeHeaderValue(9000, null) } };
        using var range = await http.SendAsync(rangeRequest);
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Equal(bytes[9000..], await range.Content.ReadAsByteArrayAsync());

        // Sends back the ETag of the first answer; the file is unchanged, so the server replies
        // 304 rather than the content.
        using var conditional = new HttpRequestMessage(HttpMethod.Get, $"Android/Main/files/{file}") { Headers = { IfNoneMatch = { etag } } };
        Assert.Equal(HttpStatusCode.NotModified, (await http.SendAsync(conditional)).StatusCode);

        // The query string must not affect which file is found. The version file keeps its name
        // while its content changes with a new version, so caches are told to revalidate it.
        using var version = await http.GetAsync("Android/Main/version.txt?t=123");
        Assert.Equal("1", await version.Content.ReadAsStringAsync());
        Assert.True(version.Headers.CacheControl!.NoCache);

        File.WriteAllText(Path.Combine(project.Root, "secret.txt"), "secret");
        // The slashes are escaped because the client would otherwise resolve the ".." segments
        // itself and the server would never see them. Three steps up from Android/Main lead to the
        // folder above the served root.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("Android/Main/..%2F..%2F..%2Fsecret.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("Android/Main/files/nothing")).StatusCode);
    }

    [Fact]
    public async Task The_configuration_service_answers_the_record_only_for_the_right_token()
    {
        var folder = Directory.CreateTempSubdirectory("orvane-config-").FullName;
        try
        {
            var settings = Path.Combine(folder, "config.json");
            File.WriteAllText(settings, """
                {"token":"1234567890","config":{"id":7,"status":1,"version":"1.0.0","vip":2,
                 "package_host_1":"http://127.0.0.1:7888/","package_host_2":"http://127.0.0.1:7888/","link_1":"https://example.org/get"}}
                """);
            // Declared inside the try block, so the server has stopped before the finally block
            // deletes its folder.
            await using var server = await ConfigService.StartAsync(new ConfigServiceOptions { SettingsFile = settings, Port = 0 });
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };

            var ok = JsonNode.Parse(await http.GetStringAsync("api/index/getConfigIndex?token=1234567890"))!;
            Assert.Equal(0, (int)ok["code"]!);
            Assert.Equal(1, (int)ok["data"]!["status"]!);
            Assert.Equal("1.0.0", (string)ok["data"]!["version"]!);
            Assert.Equal(2, (int)ok["data"]!["vip"]!);
            Assert.Equal("http://127.0.0.1:7888/", (string)ok["data"]!["package_host_1"]!);
            Assert.Equal("https://example.org/get", (string)ok["data"]!["link_1"]!);
            // The settings above have no socket_host, yet the key must be present in the answer.
            Assert.True(ok["data"]!.AsObject().ContainsKey("socket_host"), "fields without a value are still sent");

            // A wrong last digit, a token one character short and no token at all: a comparison by
            // prefix or by length alone would accept one of the first two.
            foreach (var query in new[] { "?token=1234567891", "?token=123456789", "" })
            {
                // GetStringAsync throws on an HTTP error status, so a refusal must arrive with a
                // success status and carry its failure in "code" and "msg".
                var refused = JsonNode.Parse(await http.GetStringAsync("api/index/getConfigIndex" + query))!;
                Assert.NotEqual(0, (int)refused["code"]!);
                Assert.Null(refused["data"]);
                Assert.False(string.IsNullOrEmpty((string?)refused["msg"]));
            }

            // Edits to the settings file apply to the next request; a broken file is an error answer, not a crash.
            File.WriteAllText(settings, "{ not json");
            // The token is the right one, so the non-zero code comes from the unreadable settings
            // file.
            var broken = JsonNode.Parse(await http.GetStringAsync("api/index/getConfigIndex?token=1234567890"))!;
            Assert.NotEqual(0, (int)broken["code"]!);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public async Task The_configuration_service_refuses_to_start_without_a_token()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{"config":{"status":1}}""");
            // The record is there and just the token is missing. The error must come from the
            // start itself, not from a later request.
            await Assert.ThrowsAsync<InvalidDataException>(() => ConfigService.StartAsync(new ConfigServiceOptions { SettingsFile = file, Port = 0 }));
        }
        finally { File.Delete(file); }
    }
}

public class DoubleSlashTests
{
    [Fact]
    public async Task The_default_loopback_url_with_its_double_slash_reaches_the_package()
    {
        // The client's default resource URL ends in "/", so the package URL becomes "http://127.0.0.1:port//Android/Main".
        await using var rig = await HostRig.StartAsync(("Data/a.txt", "alpha"u8.ToArray()));
        // BaseUrl already ends in a slash, so this addition produces the double one.
        var doubled = rig.Server.BaseUrl + "/Android/Main";
        // Both URLs are doubled, so the download cannot succeed by falling back to a normal one.
        var package = await rig.ClientAsync(defaultUrl: doubled, fallbackUrl: doubled);
        var downloader = await HostRig.PrepareAsync(package);
        await HostRig.DownloadAsync(downloader);
        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        // Reads the content back through the client, which shows that the right file arrived and
        // not merely that the operation reported success.
        Assert.Equal("alpha", package.LoadRawFileSync(rig.Project.Location("Data/a.txt")).GetRawFileText());
    }
}
