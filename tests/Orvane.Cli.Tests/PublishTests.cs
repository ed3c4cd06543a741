/*
 * Runs the publish command in-process against a temporary game and checks what lands in the server
 * folder. The first test follows the whole path: publish, serve over HTTP, update a client, run
 * the downloaded script, then again with a changed script and with no change. The refusal cases
 * compare a snapshot of the server folder taken before and after, so a command that fails halfway
 * and leaves something behind is caught. The last test publishes with the build switched off.
 */
using Orvane.Cli.Publishing;
using Orvane.Cli.Tests.Fixtures;
using Orvane.Server;

namespace Orvane.Cli.Tests;

public class PublishTests
{
    private static Task<int> Orvane(params string[] args) => Cli.Program.Build().Parse(args).InvokeAsync();

    [Fact]
    public async Task Publish_builds_the_scripts_and_each_change_becomes_the_next_signed_version()
    {
        using var game = new TestGame("v1");
        Assert.Equal(0, await Orvane(game.PublishArgs()));
        Assert.Equal("1", File.ReadAllText(Path.Combine(game.PackageFolder, "version.txt")));

        // Port 0 asks for a free port, so the address is known only from BaseUrl once the server
        // runs.
        await using var server = await ResourceServer.StartAsync(new ResourceServerOptions { RootFolder = game.ServerRoot, Port = 0 });
        var packageUrl = server.BaseUrl + "Android/Main";
        using var client = new GameClient(Path.Combine(game.Root, "cache"), game.VerificationKeyPem);
        var package = await client.UpdateAsync(packageUrl);
        Assert.Equal("1", package.ActiveVersion);
        Assert.Equal("v1", GameClient.RunScript(package));

        // the script changes: the new version carries the rebuilt assembly, and only the script files differ
        game.SetScriptVersion("v2");
        // Has to be read before the next publish: the same call afterwards returns version 2, and
        // there would be nothing to compare.
        var previous = Publisher.CurrentVersion(game.PackageFolder)!;
        Assert.Equal(0, await Orvane(game.PublishArgs()));
        var current = Publisher.CurrentVersion(game.PackageFolder)!;
        Assert.Equal(("2", 2L), (current.Version, current.Sequence));
        var changed = VersionChanges.Between(previous, current);
        Assert.Contains(changed, c => c is { Kind: ChangeKind.Changed, Location: "Assets/HotUpdateResources/Main/Dll/HotUpdateScripts.bytes" });
        Assert.DoesNotContain(changed, c => c.Location.EndsWith("hello.txt", StringComparison.Ordinal));

        package = await client.UpdateAsync(packageUrl);
        Assert.Equal("v2", GameClient.RunScript(package));

        // nothing changed: no new version
        var before = game.ServerSnapshot();
        Assert.Equal(0, await Orvane(game.PublishArgs()));
        // The snapshot maps each path to its bytes in hex, so a rewritten version.txt or an added
        // manifest would show here.
        Assert.Equal(before, game.ServerSnapshot());
    }

    /// <summary>
    /// Each row holds a reason for the failure message, a step that breaks the game, and a function
    /// that builds the arguments. They are functions because the game's temporary paths exist only
    /// once the test has created it.
    /// </summary>
    public static TheoryData<string, Action<TestGame>, Func<TestGame, string[]>> RefusedPublishes => new()
    {
        { "a build that fails", g => g.Write("Scripts/HotUpdateScripts/Program.cs", "public static class Program { broken"), g => g.PublishArgs() },
        { "a version that exists", _ => { }, g => g.PublishArgs("--version", "1") },
        { "a missing signing key", _ => { }, g => ["publish", "--game", g.GameFolder, "--out", g.ServerRoot, "--key", Path.Combine(g.Root, "none.key"), "--stream-key", TestGame.StreamKey] },
        { "a folder that is not a game", _ => { }, g => ["publish", "--game", Path.Combine(g.Root, "keys"), "--out", g.ServerRoot, "--key", g.KeyFile, "--stream-key", TestGame.StreamKey] },
        { "a game without a script project", g => File.Delete(Path.Combine(g.GameFolder, "Scripts/HotUpdateScripts/HotUpdateScripts.csproj")), g => g.PublishArgs() },
        { "a stream key of the wrong length", _ => { }, g => ["publish", "--game", g.GameFolder, "--out", g.ServerRoot, "--key", g.KeyFile, "--stream-key", "short"] },
    };

    [Theory]
    [MemberData(nameof(RefusedPublishes))]
    public async Task A_refused_publish_exits_non_zero_and_leaves_the_server_folder_as_it_was(string why, Action<TestGame> breakIt, Func<TestGame, string[]> args)
    {
        using var game = new TestGame("v1");
        Assert.Equal(0, await Orvane(game.PublishArgs()));
        // Gives each refused publish a real change to carry. Without one, a plain publish exits 0
        // and writes nothing, as the test above shows.
        game.SetScriptVersion("v2");
        breakIt(game);
        var before = game.ServerSnapshot();

        Assert.True(await Orvane(args(game)) != 0, why);
        Assert.Equal(before, game.ServerSnapshot());
    }

    [Fact]
    public async Task No_build_publishes_the_assets_as_they_are()
    {
        using var game = new TestGame("v1");
        // Source that cannot compile proves the build was skipped. No assembly was ever built in
        // this new game, so the manifest lists the data file alone.
        game.Write("Scripts/HotUpdateScripts/Program.cs", "this would not compile");
        Assert.Equal(0, await Orvane(game.PublishArgs("--no-build")));
        var manifest = Publisher.CurrentVersion(game.PackageFolder)!;
        Assert.Equal(["Assets/HotUpdateResources/Main/Data/hello.txt"], manifest.Assets.Select(a => a.Location));
    }
}
