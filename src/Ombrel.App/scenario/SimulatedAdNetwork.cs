using CorvaneStudio;

namespace Ombrel.App.Scenario;

/// <summary>
/// The ad network of a scripted run (<c>ads reward on|off</c>): while on, a rewarded video is always ready and
/// reports its reward on the frame after the show call returns, as the real kits do. It has no banners or
/// interstitials.
/// </summary>
public sealed class SimulatedAdNetwork(CorvaneAds service) : AdNetworkBase
{
    /// <summary>Whether a rewarded video is ready.</summary>
    public bool VideoReady { get; set; }

    public int VideosShown { get; private set; }

    public override void Init()
    {
    }

    public override void ShowBanner()
    {
    }

    public override void ShowBanner(BannerAdSize size, BannerAdPosition position)
    {
    }

    public override void HideBanner()
    {
    }

    public override void DestroyBanner()
    {
    }

    public override void LoadInterstitial()
    {
    }

    public override void ShowInterstitial()
    {
    }

    public override bool IsInterstitialLoaded() => false;

    public override void LoadRewardedVideo()
    {
    }

    public override void ShowRewardedVideo() => ShowRewardedVideo(OnRewarded);

    public override void ShowRewardedVideo(Action? onVideoComplete)
    {
        if (!VideoReady)
        {
            return;
        }
        VideosShown++;
        if (onVideoComplete != null)
        {
            // A delay of 0 runs on the next frame: never during the show call.
            service.Invoke("SimulatedAdReward", 0f, onVideoComplete);
        }
    }

    public override bool IsRewardedVideoLoaded() => VideoReady;
}
