/*
 * Exercises settings loading and the development config file on real files in a temporary folder
 * that each test case gets for itself. The settings tests go through `LoadSettings`, which writes
 * the given JSON under the expected file name and loads it back. The token test writes the config
 * twice through `DevelopmentData` and inspects permissions, content and leftover files.
 */
using System.Text.Json.Nodes;
using Orvane.Shell;

namespace Orvane.Shell.Tests;

/// <summary>The files the client reads and writes beside its servers: its settings and its private development data.</summary>
public sealed class ShellFilesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-shell-files-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private ShellSettings LoadSettings(string json)
    {
        File.WriteAllText(Path.Combine(_folder, ShellSettings.FileName), json);
        return ShellSettings.Load(_folder);
    }

    /// <summary>
    /// Both fragments must occur in the same message. The last two inputs fail before a single
    /// setting can be blamed, so there `names` holds the description of the problem instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "windowWidth": "wide" }""", "\"windowWidth\"", "positive whole number, not \"wide\"")]
    [InlineData("""{ "windowHeight": 0 }""", "\"windowHeight\"", "not 0")]
    [InlineData("""{ "windowHeight": 7.5 }""", "\"windowHeight\"", "not 7.5")]
    [InlineData("""{ "windowTitle": 12 }""", "\"windowTitle\"", "text in quotes, not 12")]
    [InlineData("""{ "startScene": null }""", "\"startScene\"", "not null")]
    [InlineData("""[ 1280, 720 ]""", "one JSON object", "fix or delete it")]
    [InlineData("""{ "windowWidth": 1280, """, "not valid JSON", "fix or delete it")]
    public void A_setting_of_the_wrong_kind_is_refused_with_one_line_naming_it(string json, string names, string says)
    {
        var e = Assert.Throws<InvalidDataException>(() => LoadSettings(json));
        Assert.Contains(names, e.Message);
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Settings_of_the_right_kind_are_taken_and_missing_ones_keep_their_defaults()
    {
        // The trailing comma and the comment are deliberate: both must be tolerated. Height and
        // start scene are absent, so 720 and the scene path below are the defaults.
        var s = LoadSettings("""{ "windowWidth": 800, "windowTitle": "Test", /* comments pass */ }""");
        Assert.Equal(("Test", 800, 720, "Scenes/Init.scene.json"), (s.WindowTitle, s.WindowWidth, s.WindowHeight, s.StartScene));
    }

    [Fact]
    public void The_token_file_is_owner_only_after_every_write_and_keeps_its_token()
    {
        // Unix file modes aren't supported on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var data = new DevelopmentData(_folder);
        var token = data.WriteConfig("1.0.0", "http://127.0.0.1:1/");
        File.SetUnixFileMode(data.ConfigPath, (UnixFileMode)0b110_100_100);   // 0644, as an older client or a copy left it
        // This is 0755. Loosening both modes first means the second write has to tighten what
        // already exists, not merely create it with the right mode.
        File.SetUnixFileMode(data.ServerFolder, (UnixFileMode)0b111_101_101);

        Assert.Equal(token, data.WriteConfig("1.0.1", "http://127.0.0.1:2/"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(data.ConfigPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data.ServerFolder));
        // Shows that the second write really replaced the content while the token stayed the same.
        Assert.Equal("1.0.1", JsonNode.Parse(File.ReadAllText(data.ConfigPath))!["config"]!["version"]!.GetValue<string>());
        // No temporary or backup file may remain beside the config.
        Assert.Equal([DevelopmentData.ConfigFile], Directory.GetFiles(data.ServerFolder).Select(Path.GetFileName));
    }
}
