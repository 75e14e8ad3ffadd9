using CorvaneStudio;
using Ombrel.Engine.Scene;
using CorvaneStudio.Kits;

namespace Ombrel.Game.Content;

/// <summary>
/// The ad mediator's own values: one plan for slot 0, the identifiers of every network (made-up values in each
/// network's own format; with test ads on, AdMob uses its published test units instead), the loading settings.
/// The configuration server may replace the plans, the mechanism and the identifiers at start-up.
/// </summary>
public static class AdContent
{
    public const string AppName = "Ombrel";

    public static Scene[] Plans() =>
    [
        new Scene
        {
            name = SceneName.Gameplay,
            bannerAd = BannerAdNetwork.Admob,
            bannerAdSize = BannerAdSize.StandardBanner,
            bannerAdPosition = BannerAdPosition.Bottom,
            interstitialAdSequence = [InterstitialAdNetwork.Admob, InterstitialAdNetwork.Facebook],
            failOverInterstitialAd = InterstitialAdNetwork.Applovin,
            rewardedVideoAdSequence = [RewardedVideoAdNetwork.Admob, RewardedVideoAdNetwork.Facebook],
            failOverRewardedAd = RewardedVideoAdNetwork.Facebook,
        },
    ];

    public static AdIds Ids() => new()
    {
        admobPublisherId = "pub-4729385016273841",
        admobAppId = "ca-app-pub-4729385016273841~5830192746",
        admobBannerId = "ca-app-pub-4729385016273841/1029384756",
        admobInterstitialId = "ca-app-pub-4729385016273841/2938475610",
        admobRewardedVideoId = "ca-app-pub-4729385016273841/3847561029",
        nimboAdsGameId = "4821937",
        nimboAdsInterstitialPlacementId = "Interstitial_Android",
        nimboAdsRewardedPlacementId = "Rewarded_Android",
        chartboostAppId = "5f3c2a9b8e7d6c5b4a3f2e1d",
        chartboostAppSignature = "9e8d7c6b5a4f3e2d1c0b9a8f7e6d5c4b3a2f1e0d",
        applovinSdkKey = "q7Xr2LmN9vBt4KpW8zYc3HsJ6dFg1AeUo5RiTn0MbVxQwEkPyCjZlGhSuDaIfOqLr7Xm2NvBt9KpW4zYc8HsJ6",
        facebookAppId = "381029475610293",
        facebookBannerId = "381029475610293_102938475610293",
        facebookInterstitialId = "381029475610293_203847561029384",
        facebookRewardedVideoId = "381029475610293_304756102938475",
    };

    public static Settings LoadSettings() => new() { retryAfterFailingToLoadAd = true, maxRetryCount = 3, retryInterval = 1f };

    /// <summary>The mediator of a scene, with these values and this run's kits and server.</summary>
    public static CorvaneAds Mediator(World world, GameConfig config) => Mediator(world.App.Identifier, config);

    /// <summary>The mediator for the app of that identifier (also outside a running game: pushing the configuration).</summary>
    public static CorvaneAds Mediator(string appIdentifier, GameConfig config) => new()
    {
        appName = AppName,
        bundleIdentifier = appIdentifier,
        platform = Platform.Google,
        adShowMechanism = AdShowMechanism.Priority,
        useTestAds = true,
        scenes = Plans(),
        settings = LoadSettings(),
        adIds = Ids(),
        kitSettings = config.AdKits,
        server = config.AdServer,
        settingsAllowReports = config.ReportAdEvents,
        eventKey = config.AdEventKey,
    };
}
