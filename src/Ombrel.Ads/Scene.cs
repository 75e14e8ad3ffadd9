namespace CorvaneStudio;

/// <summary>
/// One scene slot's ad plan. Field names and order are the pushed document's, so they are part of the wire
/// format of the configuration server.
/// </summary>
public sealed class Scene
{
    public SceneName name;
    public BannerAdNetwork bannerAd;
    public BannerAdSize bannerAdSize;
    public BannerAdPosition bannerAdPosition;
    public InterstitialAdNetwork[] interstitialAdSequence = [];
    public InterstitialAdNetwork failOverInterstitialAd;
    public RewardedVideoAdNetwork[] rewardedVideoAdSequence = [];
    public RewardedVideoAdNetwork failOverRewardedAd;

    /// <summary>This slot's interstitial pacing; a rule it leaves out is the plan's (<see cref="CorvaneAds.pacing"/>).</summary>
    public Ombrel.Ads.Documents.PacingRules? pacing;
}
