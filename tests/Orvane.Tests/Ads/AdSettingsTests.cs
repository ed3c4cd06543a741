/*
 * Checks how ad account ids are read from settings: a value set through the key's environment
 * variable must, once trimmed, have the exact number of digits, or an empty string comes back and
 * an error is logged.
 */
using HotUpdateScripts;
using Orvane.Core;
using Orvane.Tests.Runtime;
using Orvane.Tests.Support;

namespace Orvane.Tests.Ads;

[Collection(EngineCollection.Name)]
public sealed class AdSettingsTests
{
    [Theory]
    [InlineData("1234567", 7, "1234567", false)]
    [InlineData(" 1234567 ", 7, "1234567", false)]
    [InlineData("123456", 7, "", true)]
    [InlineData("12345678", 7, "", true)]
    [InlineData("12a4567", 7, "", true)]
    public void An_account_id_is_taken_only_with_its_exact_number_of_digits(string value, int digits, string expected, bool logged)
    {
        const string key = "AdTestSlotId";
        var variable = OrvaneSettings.EnvironmentVariableFor(key);
        Environment.SetEnvironmentVariable(variable, value);
        using var log = new LogCapture();
        try
        {
            Assert.Equal(expected, AdSettings.Digits(key, digits));
            // One error line has to name both the key and its variable; other errors in the
            // capture don't count.
            Assert.Equal(logged, log.Errors.Any(e => e.Contains(key) && e.Contains(variable)));
        }
        finally
        {
            // Null deletes the variable, which is process-wide and would otherwise reach later
            // tests.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public void The_shipped_settings_hold_ids_of_the_right_shape()
    {
        Assert.Matches("^[0-9]{7}$", AdvManager.AppID);
        Assert.Matches("^[0-9]{6}$", AdvManager.UserID);
        Assert.Matches("^[0-9]{9}$", AD_ID.GOLD_ID);
    }
}
