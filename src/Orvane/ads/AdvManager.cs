using System.Reflection;
using Orvane.AdNet;
using Orvane.Engine;

namespace HotUpdateScripts;

/// <summary>
/// Rewarded video ads for script code: <see cref="Init"/> once, then <see cref="LoadRewardAd"/> loads a video and
/// shows it as soon as it has loaded. A video watched to the end calls the script method
/// "HotUpdateScripts.UserMgr"."OnVideoComplete"; skipping, closing early and failures give nothing.
/// </summary>
public sealed partial class AdvManager
{
    private static AdvManager? _instance;

    public static AdvManager Instance => _instance ??= new AdvManager();

    /// <summary>The user id handed to every ad slot (6 digits, setting "AdUserId").</summary>
    public static string UserID = AdSettings.Digits(AdSettings.UserIdKey, 6);

    /// <summary>The application id at the ad network (7 digits, setting "AdAppId").</summary>
    public static string AppID = AdSettings.Digits(AdSettings.AppIdKey, 7);

    public static string AppName = "Tolvaen";

    /// <summary>Managed id of the thread that called <see cref="Init"/>.</summary>
    public static int MainThreadId;

    /// <summary>The loaded video not yet closed.</summary>
    public RewardVideoAd? rewardAd;

    private AdvManager() { }

    /// <summary>The mediation layer's built-in configuration; the SDK only reads it with mediation on, which this shell never turns on.</summary>
    public static string MediationLocalConfig => _mediationLocalConfig.Value;

    private static readonly Lazy<string> _mediationLocalConfig = new(() =>
    {
        using var stream = typeof(AdvManager).Assembly.GetManifestResourceStream("Orvane.ads.MediationLocalConfig.json")
            ?? throw new InvalidOperationException("The built-in mediation configuration is missing from the framework assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });

    public void Init()
    {
        EngineLog.Info("广告管理器初始化");
        MainThreadId = Environment.CurrentManagedThreadId;
        // Listener callbacks go to the engine's main thread unless the host has set another dispatcher.
        AdNetSdk.MainThread ??= Orvane.Engine.Engine.MainContext;
        AdNetSdk.Init(new AdSdkConfig
        {
            AppId = AppID,
            AppName = AppName,
            UseMediation = false,
            Debug = true,
            Privacy = new PrivacyConfig
            {
                CanUsePhoneState = false,
                CanUseLocation = false,
                FixedLocation = new GeoLocation(39.4, 115.7),
                Mediation = new MediationPrivacyConfig
                {
                    LimitPersonalAds = false,
                    ProgrammaticRecommend = false,
                    ForbiddenCaid = false,
                    CanUseOaid = false,
                },
            },
            AgeGroup = 0,
        });
        AdNetSdk.Start(static (success, message) =>
        {
            EngineLog.Info("ADNET_Vorrel sdk初始化结束：success: " + success + ", message: " + message);
            EngineLog.Info("ADNET_Vorrel sdk是否初始化成功, IsSdkReady: " + AdNetSdk.IsSdkReady);
        });
    }

    public void LoadRewardAd() => LoadReward(this, false);

    /// <param name="example">The manager whose rewarded video is loaded.</param>
    /// <param name="isM">Kept for callers that pass it; it changes nothing.</param>
    public static void LoadReward(AdvManager example, bool isM)
    {
        if (example.rewardAd is not null)
        {
            example.rewardAd.Dispose();
            example.rewardAd = null;
        }
        var slot = new AdSlot.Builder()
            .SetCodeId(AD_ID.GOLD_ID)
            .SetSupportDeepLink(true)
            .SetImageAcceptedSize(1080, 1920)
            .SetUserId(UserID)
            .SetMediaExtra("media_extra")
            .SetOrientation(AdOrientation.Horizontal)
            .Build();
        AdNetSdk.CreateAdLoader().LoadRewardVideoAd(slot, new RewardVideoAdListener(example), callbackOnMainThread: true);
    }

    public void ShowRewardAd() => ShowReward(this);

    public static void ShowReward(AdvManager example)
    {
        if (example.rewardAd is null)
        {
            EngineLog.Error("ADNET_Vorrel 请先加载广告");
            return;
        }
        example.rewardAd.SetRewardAdInteractionListener(new RewardAdInteractionListener(example), callbackOnMainThread: true);
        example.rewardAd.ShowRewardVideoAd();
    }

    /// <summary>Drops the held video so that a test starts from "no video".</summary>
    internal static void ResetForTests()
    {
        _instance?.rewardAd?.Dispose();
        if (_instance is not null) _instance.rewardAd = null;
    }
}
