/*
 * Checks that settings come from the JSON settings file beside the test binaries and that an
 * environment variable, named after the setting, takes precedence.
 */
using System.Text.Json;
using Orvane.Core;

namespace Orvane.Tests.Boot;

public class OrvaneSettingsTests
{
    /// <summary>
    /// A run of capitals stays one word, so AdUnitID gives AD_UNIT_ID.
    /// </summary>
    [Theory]
    [InlineData("DefaultStreamKey", "ORVANE_DEFAULT_STREAM_KEY")]
    [InlineData("ProjectFolder", "ORVANE_PROJECT_FOLDER")]
    [InlineData("AdUnitID", "ORVANE_AD_UNIT_ID")]
    public void Each_setting_has_an_environment_override_in_upper_snake_case(string name, string variable) =>
        Assert.Equal(variable, OrvaneSettings.EnvironmentVariableFor(name));

    [Fact]
    public void The_stream_key_comes_from_the_settings_file_unless_the_environment_overrides_it()
    {
        var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, OrvaneSettings.FileName)),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var fromFile = file.RootElement.GetProperty("DefaultStreamKey").GetString();
        Assert.Equal(16, fromFile!.Length);

        const string variable = "ORVANE_DEFAULT_STREAM_KEY";
        // Environment variables are process-wide, so the earlier value is restored in the finally
        // block. It is cleared first because a value set on the machine would hide the file's, and
        // each later read must see the change.
        var previous = Environment.GetEnvironmentVariable(variable);
        try
        {
            Environment.SetEnvironmentVariable(variable, null);
            Assert.Equal(fromFile, OrvaneSettings.DefaultStreamKey);
            Environment.SetEnvironmentVariable(variable, "from-environment");
            Assert.Equal("from-environment", OrvaneSettings.DefaultStreamKey);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, previous);
        }
    }
}
