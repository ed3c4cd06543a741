namespace Orvane.AdNet;

/// <summary>What the SDK may learn about the device and the user.</summary>
public sealed class PrivacyConfig
{
    /// <summary>Whether the SDK may read the phone state (device ids).</summary>
    public bool CanUsePhoneState { get; init; }

    /// <summary>Whether the SDK may read the device location; when it may not, <see cref="FixedLocation"/> is sent instead.</summary>
    public bool CanUseLocation { get; init; }

    /// <summary>A position supplied by the app in place of the device location; none sends no position.</summary>
    public GeoLocation? FixedLocation { get; init; }

    /// <summary>Privacy settings of the mediation layer.</summary>
    public MediationPrivacyConfig Mediation { get; init; } = new();
}

public readonly record struct GeoLocation(double Latitude, double Longitude);

public sealed class MediationPrivacyConfig
{
    /// <summary>Whether personalised ads are limited.</summary>
    public bool LimitPersonalAds { get; init; }

    /// <summary>Whether programmatic recommendation is on.</summary>
    public bool ProgrammaticRecommend { get; init; }

    /// <summary>Whether the CAID is forbidden.</summary>
    public bool ForbiddenCaid { get; init; }

    /// <summary>Whether the OAID may be used.</summary>
    public bool CanUseOaid { get; init; }
}

/// <summary>The SDK configuration handed to <see cref="AdNetSdk.Init"/>.</summary>
public sealed class AdSdkConfig
{
    /// <summary>The application id at the ad network (decimal digits).</summary>
    public required string AppId { get; init; }

    /// <summary>The application's display name.</summary>
    public required string AppName { get; init; }

    /// <summary>Whether ads go through the mediation layer; it needs <see cref="MediationConfig"/>.</summary>
    public bool UseMediation { get; init; }

    /// <summary>The mediation layer's local configuration text (a JSON object); only read when mediation is on.</summary>
    public string? MediationConfig { get; init; }

    /// <summary>Whether the SDK writes its debug lines to <see cref="AdNetSdk.DebugOutput"/>.</summary>
    public bool Debug { get; init; }

    public PrivacyConfig Privacy { get; init; } = new();

    /// <summary>Age group of the audience: 0 adult, 1 teenager, 2 child.</summary>
    public int AgeGroup { get; init; }

    /// <summary>Why this configuration cannot start the SDK, or none when it can.</summary>
    internal string? Problem()
    {
        if (string.IsNullOrEmpty(AppId) || !AppId.All(char.IsAsciiDigit))
            return $"the app id \"{AppId}\" is not a number; set the application id the ad network assigned";
        if (string.IsNullOrWhiteSpace(AppName)) return "the app name is empty";
        if (AgeGroup is < 0 or > 2) return $"the age group {AgeGroup} is not 0, 1 or 2";
        if (UseMediation && string.IsNullOrWhiteSpace(MediationConfig))
            return "mediation is on but no mediation configuration was given";
        return null;
    }
}
