/*
 * Builds push documents as mutable JSON trees. Valid assembles a whole document and calls Scene
 * for each of its two scenes; callers then overwrite or remove members and serialise the result,
 * indented with Text or compact with ToJsonString. Nothing is shared between calls, so changing
 * one document can't affect another test.
 */
using System.Text.Json.Nodes;

namespace Ombrel.AdServer.Tests.Support;

/// <summary>Pushed documents as the mediator writes them, to start from and change.</summary>
public static class Docs
{
    /// <summary>
    /// MalformedPushes finds some of these values by their literal text ("Ombrel", "ca-app-1", 1.5,
    /// the Google platform) and picks one of two scenes by index. If they change here, its
    /// replacements silently match nothing and the body stays valid.
    /// </summary>
    public static JsonObject Valid(string app = "com.ombrel.test", string platform = "Google") => new()
    {
        ["appName"] = "Ombrel",
        ["bundleIdentifier"] = app,
        ["appleId"] = null,
        ["platform"] = platform,
        ["adShowMechanism"] = "RoundRobin",
        ["stopShowingAds"] = false,
        ["useTestAds"] = true,
        ["scenes"] = new JsonArray(
            Scene("MainMenu", "Admob", ["Admob", "Facebook"], "Applovin", ["Admob"], "Facebook"),
            Scene("Gameplay", "None", ["Nimbo", "Chartboost", "Applovin"], "None", [], "Admob")),
        ["settings"] = new JsonObject { ["retryAfterFailingToLoadAd"] = true, ["maxRetryCount"] = 3, ["retryInterval"] = 1.5 },
        ["adIds"] = new JsonObject
        {
            ["admobPublisherId"] = "pub-1",
            ["admobAppId"] = "ca-app-1",
            ["admobBannerId"] = "ban-1",
            ["admobInterstitialId"] = "int-1",
            ["admobRewardedVideoId"] = "rew-1",
            ["nimboAdsGameId"] = null,
            ["nimboAdsInterstitialPlacementId"] = null,
            ["nimboAdsRewardedPlacementId"] = null,
            ["chartboostAppId"] = "cb-app",
            ["chartboostAppSignature"] = "cb-sig",
            ["applovinSdkKey"] = "sdk-key",
            ["facebookAppId"] = "fb-app",
            ["facebookBannerId"] = "fb-ban",
            ["facebookInterstitialId"] = "fb-int",
            ["facebookRewardedVideoId"] = "fb-rew",
        },
    };

    /// <summary>
    /// Names are not checked, so a test can pass wrong ones. Sequences keep the order and
    /// duplicates given, and an empty array gives an empty sequence, not null.
    /// </summary>
    public static JsonObject Scene(string name, string banner, string[] interstitials, string failOverInterstitial,
        string[] rewarded, string failOverRewarded) => new()
    {
        ["name"] = name,
        ["bannerAd"] = banner,
        ["bannerAdSize"] = "StandardBanner",
        ["bannerAdPosition"] = "Bottom",
        ["interstitialAdSequence"] = new JsonArray(interstitials.Select(n => (JsonNode)n).ToArray()),
        ["failOverInterstitialAd"] = failOverInterstitial,
        ["rewardedVideoAdSequence"] = new JsonArray(rewarded.Select(n => (JsonNode)n).ToArray()),
        ["failOverRewardedAd"] = failOverRewarded,
    };

    public static string Text(this JsonNode node) => node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
}
