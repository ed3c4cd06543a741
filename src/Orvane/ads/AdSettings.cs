using Orvane.Core;

namespace HotUpdateScripts;

/// <summary>The ad network account ids, read from the build settings.</summary>
internal static class AdSettings
{
    public const string AppIdKey = "AdAppId";
    public const string UserIdKey = "AdUserId";
    public const string GoldCodeIdKey = "AdGoldCodeId";

    /// <summary>
    /// The setting <paramref name="key"/> when it holds exactly <paramref name="digits"/> decimal digits; otherwise the
    /// problem is logged and the empty text returned, which the ad SDK refuses (ads stay off, nothing else breaks).
    /// </summary>
    public static string Digits(string key, int digits)
    {
        var value = OrvaneSettings.Get(key)?.Trim();
        if (value is not null && value.Length == digits && value.All(char.IsAsciiDigit)) return value;
        Log.PrintError($"The ad setting {key} must be {digits} decimal digits but is \"{value}\"; set it in {OrvaneSettings.FileName} or {OrvaneSettings.EnvironmentVariableFor(key)}. Ads will not load.");
        return "";
    }
}
