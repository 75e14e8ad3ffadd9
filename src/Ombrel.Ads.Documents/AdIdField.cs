namespace Ombrel.Ads.Documents;

/// <summary>
/// Where one identifier of the pushed "adIds" goes in the fetched "ids": its network object and key.
/// The publisher identifier has no place there: it is stored with the version and never served.
/// </summary>
public sealed record AdIdField(string Field, string? Network, string? Key)
{
    /// <summary>All fifteen identifiers, in the mediator's declaration order.</summary>
    public static readonly IReadOnlyList<AdIdField> All =
    [
        new("admobPublisherId", null, null),
        new("admobAppId", "Admob", "app_id"),
        new("admobBannerId", "Admob", "ad_unit_banner"),
        new("admobInterstitialId", "Admob", "ad_unit_interstitial"),
        new("admobRewardedVideoId", "Admob", "ad_unit_rewarded"),
        new("nimboAdsGameId", "Nimbo", "app_id"),
        new("nimboAdsInterstitialPlacementId", "Nimbo", "ad_unit_interstitial"),
        new("nimboAdsRewardedPlacementId", "Nimbo", "ad_unit_rewarded"),
        new("chartboostAppId", "Chartboost", "app_id"),
        new("chartboostAppSignature", "Chartboost", "app_signature"),
        new("applovinSdkKey", "Applovin", "sdk_key"),
        new("facebookAppId", "Facebook", "app_id"),
        new("facebookBannerId", "Facebook", "ad_unit_banner"),
        new("facebookInterstitialId", "Facebook", "ad_unit_interstitial"),
        new("facebookRewardedVideoId", "Facebook", "ad_unit_rewarded"),
    ];
}
