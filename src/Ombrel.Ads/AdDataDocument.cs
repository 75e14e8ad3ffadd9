using System.Globalization;
using Ombrel.Ads.Documents;

namespace CorvaneStudio;

/// <summary>
/// The mediator's side of the configuration server's two documents (<see cref="FetchedDocument"/>,
/// <see cref="PushedDocument"/>): the fetched one laid over the mediator's configuration in the order "hide_ads",
/// "ad_show_mechanism", "scenes", "ids", and the mediator's public configuration as the pushed one.
/// </summary>
public static class AdDataDocument
{
    static readonly Dictionary<string, Action<AdIds, string>> idSetters = new(StringComparer.Ordinal)
    {
        ["admobAppId"] = (ids, v) => ids.admobAppId = v,
        ["admobBannerId"] = (ids, v) => ids.admobBannerId = v,
        ["admobInterstitialId"] = (ids, v) => ids.admobInterstitialId = v,
        ["admobRewardedVideoId"] = (ids, v) => ids.admobRewardedVideoId = v,
        ["nimboAdsGameId"] = (ids, v) => ids.nimboAdsGameId = v,
        ["nimboAdsInterstitialPlacementId"] = (ids, v) => ids.nimboAdsInterstitialPlacementId = v,
        ["nimboAdsRewardedPlacementId"] = (ids, v) => ids.nimboAdsRewardedPlacementId = v,
        ["applovinSdkKey"] = (ids, v) => ids.applovinSdkKey = v,
        ["facebookAppId"] = (ids, v) => ids.facebookAppId = v,
        ["facebookBannerId"] = (ids, v) => ids.facebookBannerId = v,
        ["facebookInterstitialId"] = (ids, v) => ids.facebookInterstitialId = v,
        ["facebookRewardedVideoId"] = (ids, v) => ids.facebookRewardedVideoId = v,
        ["chartboostAppId"] = (ids, v) => ids.chartboostAppId = v,
        ["chartboostAppSignature"] = (ids, v) => ids.chartboostAppSignature = v,
    };

    /// <summary>
    /// Lays the fetched text over the mediator. A text that is not a JSON object, or a member of the wrong kind,
    /// changes nothing at all; the reason comes back (for one log line), else null.
    /// </summary>
    public static string? Apply(CorvaneAds ads, string json)
    {
        FetchedDocument doc;
        try
        {
            doc = FetchedDocument.Read(json);
        }
        catch (AdDocumentException e)
        {
            return e.Message;
        }
        // Everything was read first, so a fault anywhere has left the whole configuration as it was.
        if (doc.HideAds is { } hide)
        {
            ads.stopShowingAds = hide != 0;
        }
        if (doc.AdShowMechanism is { } mechanism)
        {
            ads.adShowMechanism = ParseName(mechanism, AdShowMechanism.Priority);
        }
        if (doc.Scenes is { } scenes)
        {
            ads.scenes = scenes.Select(ToScene).ToArray();
        }
        if (doc.Ids is { } given)
        {
            var ids = (ads.adIds ?? new AdIds()).Copy();
            foreach (var (field, value) in given)
            {
                if (idSetters.TryGetValue(field, out var set))
                {
                    set(ids, value ?? "");
                }
            }
            ads.adIds = ids;
        }
        // The additions: each present member replaces the mediator's value; a document without them changes nothing here.
        if (doc.Pacing is { } pacing)
        {
            ads.pacing = pacing;
        }
        if (doc.ReportEvents is { } report)
        {
            ads.reportEvents = report == 1;
        }
        if (doc.EventKey is { } key)
        {
            ads.eventKey = key.Length > 0 ? key : null;
        }
        if (doc.Version is { } version)
        {
            ads.planVersion = version;
        }
        if (doc.Variant is { } variant)
        {
            ads.variant = variant.Length > 0 ? variant : null;
        }
        return null;
    }

    static Scene ToScene(FetchedScene s) => new()
    {
        name = Name(s.Name, SceneName.MainMenu),
        bannerAd = Name(s.BannerAd, BannerAdNetwork.Admob),
        bannerAdSize = Name(s.BannerAdSize, BannerAdSize.StandardBanner),
        bannerAdPosition = Name(s.BannerAdPosition, BannerAdPosition.Top),
        interstitialAdSequence = s.InterstitialSequence?.Select(n => ParseName(n, InterstitialAdNetwork.Admob)).ToArray() ?? [],
        failOverInterstitialAd = Name(s.FailoverInterstitial, InterstitialAdNetwork.Admob),
        rewardedVideoAdSequence = s.RewardedSequence?.Select(n => ParseName(n, RewardedVideoAdNetwork.Admob)).ToArray() ?? [],
        failOverRewardedAd = Name(s.FailoverRewarded, RewardedVideoAdNetwork.Admob),
        pacing = s.Pacing,
    };

    static T Name<T>(string? text, T fallback)
        where T : struct, Enum => text is null ? fallback : ParseName(text, fallback);

    /// <summary>An enumerator by its name in any letter case, or by its decimal value; anything else gives the fallback.</summary>
    static T ParseName<T>(string text, T fallback)
        where T : struct, Enum
    {
        foreach (var name in System.Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                return System.Enum.Parse<T>(name);
            }
        }
        if (text.Length > 0 && text.All(char.IsAsciiDigit) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            foreach (var v in System.Enum.GetValues<T>())
            {
                if (Convert.ToInt32(v, CultureInfo.InvariantCulture) == n)
                {
                    return v;
                }
            }
        }
        return fallback;
    }

    // ---- the pushed document ----

    /// <summary>The mediator's public configuration as the pushed document.</summary>
    public static string Write(CorvaneAds ads) => PushedDocument.Write(ToPushed(ads));

    /// <summary>The mediator's public configuration in the pushed document's terms, every member given.</summary>
    public static PushedAppData ToPushed(CorvaneAds ads)
    {
        var st = ads.settings ?? new Settings();
        var ids = ads.adIds ?? new AdIds();
        return new PushedAppData(
            ads.appName,
            ads.bundleIdentifier,
            ads.appleId,
            EnumText(ads.platform),
            EnumText(ads.adShowMechanism),
            ads.stopShowingAds,
            ads.useTestAds,
            ads.scenes?.Select(s => new PushedScene(
                EnumText(s.name), EnumText(s.bannerAd), EnumText(s.bannerAdSize), EnumText(s.bannerAdPosition),
                (s.interstitialAdSequence ?? []).Select(EnumText).ToList(), EnumText(s.failOverInterstitialAd),
                (s.rewardedVideoAdSequence ?? []).Select(EnumText).ToList(), EnumText(s.failOverRewardedAd), s.pacing)).ToList(),
            // The interval is a float: its shortest text is what the document carries, not the double it widens to.
            new PushedSettings(st.retryAfterFailingToLoadAd, st.maxRetryCount,
                double.Parse(st.retryInterval.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)),
            [
                new("admobPublisherId", ids.admobPublisherId),
                new("admobAppId", ids.admobAppId),
                new("admobBannerId", ids.admobBannerId),
                new("admobInterstitialId", ids.admobInterstitialId),
                new("admobRewardedVideoId", ids.admobRewardedVideoId),
                new("nimboAdsGameId", ids.nimboAdsGameId),
                new("nimboAdsInterstitialPlacementId", ids.nimboAdsInterstitialPlacementId),
                new("nimboAdsRewardedPlacementId", ids.nimboAdsRewardedPlacementId),
                new("chartboostAppId", ids.chartboostAppId),
                new("chartboostAppSignature", ids.chartboostAppSignature),
                new("applovinSdkKey", ids.applovinSdkKey),
                new("facebookAppId", ids.facebookAppId),
                new("facebookBannerId", ids.facebookBannerId),
                new("facebookInterstitialId", ids.facebookInterstitialId),
                new("facebookRewardedVideoId", ids.facebookRewardedVideoId),
            ],
            ads.pacing,
            ads.reportEvents ? true : null,
            ads.eventKey);
    }

    /// <summary>An enumerator by its name; a value the enumeration does not define (no name to give) as its number.</summary>
    static string EnumText<T>(T value)
        where T : struct, Enum =>
        System.Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
}
