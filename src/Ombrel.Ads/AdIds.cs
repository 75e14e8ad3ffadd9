namespace CorvaneStudio;

/// <summary>
/// The networks' identifiers. Only the AdMob ad units, the AppLovin SDK key and the Audience Network placements
/// reach an adapter; the others are held and sent back to the configuration server.
/// </summary>
public sealed class AdIds
{
    public string admobPublisherId = "";
    public string admobAppId = "";
    public string admobBannerId = "";
    public string admobInterstitialId = "";
    public string admobRewardedVideoId = "";
    public string nimboAdsGameId = "";
    public string nimboAdsInterstitialPlacementId = "";
    public string nimboAdsRewardedPlacementId = "";
    public string chartboostAppId = "";
    public string chartboostAppSignature = "";
    public string applovinSdkKey = "";
    public string facebookAppId = "";
    public string facebookBannerId = "";
    public string facebookInterstitialId = "";
    public string facebookRewardedVideoId = "";

    public AdIds Copy() => (AdIds)MemberwiseClone();
}
