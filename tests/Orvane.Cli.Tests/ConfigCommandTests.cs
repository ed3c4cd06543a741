/*
 * Runs the config command in-process, through the same parser the command line uses, and checks
 * its exit codes together with the file it leaves on disk. One test creates a file with init,
 * reads it back through ConfigService, then spoils it so that check has something to report. The
 * other gives init hosts it must refuse.
 */
using Orvane.Server;

namespace Orvane.Cli.Tests;

public class ConfigCommandTests
{
    private static Task<int> Orvane(params string[] args) => Cli.Program.Build().Parse(args).InvokeAsync();

    [Fact]
    public async Task Init_writes_a_private_file_that_the_service_and_check_accept()
    {
        var folder = Directory.CreateTempSubdirectory("orvane-config-").FullName;
        try
        {
            var file = Path.Combine(folder, "config.json");
            string[] init = ["config", "init", "--file", file, "--client-version", "1.0", "--host", "https://cdn.example.test/game/"];
            Assert.Equal(0, await Orvane(init));
            Assert.Equal(1, await Orvane(init)); // never replaces a token silently
            // File.GetUnixFileMode throws on Windows, so the owner-only mode is checked on the
            // other systems.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

            var settings = ConfigService.ReadSettings(file);
            Assert.Matches("^[0-9]{10}$", settings.Token);
            Assert.Equal(("1.0", 1, "https://cdn.example.test/game/", ""), (settings.Config.Version, settings.Config.Status, settings.Config.PackageHost1, settings.Config.PackageHost2));
            Assert.Equal(0, await Orvane("config", "check", "--file", file));

            // The file passed check just before, so the two problems counted below come from these
            // two edits.
            ConfigService.WriteSettings(file, settings with { Config = settings.Config with { Status = 2, PackageHost1 = "/Android/Main" } });
            Assert.Equal(1, await Orvane("config", "check", "--file", file));
            Assert.Equal(2, ConfigService.ReadSettings(file).Problems().Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://files.example.test/")]
    public async Task Init_refuses_a_package_server_clients_cannot_reach(string host)
    {
        // The name is new for each run, so a file found here at the end could only come from init.
        var file = Path.Combine(Path.GetTempPath(), "orvane-config-" + Guid.NewGuid().ToString("N") + ".json");
        Assert.Equal(1, await Orvane("config", "init", "--file", file, "--client-version", "1.0", "--host", host));
        Assert.False(File.Exists(file));
    }
}
