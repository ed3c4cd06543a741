/*
 * Feeds mutated, deeply nested and hand-written bytes to the window settings reader, writing each
 * input to a file in a scratch folder and loading it from there. A load may succeed or throw
 * InvalidDataException; in the fuzz run another exception type is a failure, and the fixed cases
 * must throw.
 */
using Orvane.Testing;

namespace Orvane.Shell.Tests;

/// <summary>Any bytes in the window settings file give settings or one <see cref="InvalidDataException"/>.</summary>
public sealed class ShellSettingsFuzzTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-shell-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private void Load(byte[] input)
    {
        // Each call overwrites the same file, so an input is judged without traces of the one
        // before it.
        File.WriteAllBytes(Path.Combine(_folder, ShellSettings.FileName), input);
        ShellSettings.Load(_folder);
    }

    [Fact]
    public void Mutated_window_settings_are_read_or_refused_with_an_invalid_data_error() =>
        Fuzz.Run("window settings",
            [Fuzz.Utf8("""{ "windowTitle": "版本 Orvane", "windowWidth": 1280, "windowHeight": 720, "startScene": "Scenes/Init.scene.json", "developmentMode": false, "gameFolder": "" }""")],
            Load, e => e is InvalidDataException, iterations: 1000,
            extra: [Fuzz.Nested("{ \"windowTitle\": ", "[", "]", 100_000, " }")]);

    [Theory]
    [InlineData("bad UTF-8 in a name", new byte[] { 0x7B, 0x22, 0xFF, 0x22, 0x3A, 0x31, 0x7D })]
    [InlineData("bad UTF-8 in the title", new byte[] { 0x7B, 0x22, 0x77, 0x69, 0x6E, 0x64, 0x6F, 0x77, 0x54, 0x69, 0x74, 0x6C, 0x65, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D })]
    public void A_settings_file_whose_text_is_not_text_is_refused(string what, byte[] json)
    {
        // If the load accepts the bytes, e stays null and the check fails with "no error" in its
        // message.
        var e = Record.Exception(() => Load(json));
        Assert.True(e is InvalidDataException, $"{what}: {e?.GetType().Name ?? "no error"}");
    }
}
