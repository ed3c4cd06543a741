namespace HotUpdateScripts;

/// <summary>Code ids of the ad slots at the ad network.</summary>
public static class AD_ID
{
    /// <summary>The rewarded video slot (9 digits), from the setting "AdGoldCodeId".</summary>
    public static readonly string GOLD_ID = AdSettings.Digits(AdSettings.GoldCodeIdKey, 9);
}
