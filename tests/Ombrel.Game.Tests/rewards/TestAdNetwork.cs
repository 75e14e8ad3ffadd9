using CorvaneStudio;

namespace Ombrel.Game.Tests.Rewards;

/// <summary>
/// An ad network at the test edge: a rewarded video is always ready; it reports the reward on the next frame
/// (through the ad service's delayed call) unless told the viewer closed it early. Its banner can be made to
/// fail. Members the tests do not use throw.
/// </summary>
sealed class TestAdNetwork(CorvaneAds service) : AdNetworkBase
{
    public bool PaysReward { get; init; } = true;

    /// <summary>How many times one video reports its reward (a faulty kit may report twice).</summary>
    public int RewardReports { get; init; } = 1;

    public bool BannerFails { get; init; }

    public int VideosShown { get; private set; }

    public int BannersShown { get; private set; }

    public override bool IsRewardedVideoLoaded() => true;

    public override void ShowRewardedVideo(Action? onVideoComplete)
    {
        VideosShown++;
        if (!PaysReward || onVideoComplete == null)
        {
            return;
        }
        for (var i = 0; i < RewardReports; i++)
        {
            service.Invoke("TestAdReward" + i, 0f, onVideoComplete);
        }
    }

    public override void LoadRewardedVideo()
    {
    }

    public override void ShowBanner()
    {
        if (BannerFails)
        {
            throw new InvalidOperationException("no fill");
        }
        BannersShown++;
    }

    public override void Init() => throw new NotSupportedException();

    public override void ShowBanner(BannerAdSize size, BannerAdPosition position) => throw new NotSupportedException();

    public override void HideBanner() => throw new NotSupportedException();

    public override void DestroyBanner() => throw new NotSupportedException();

    public override void LoadInterstitial() => throw new NotSupportedException();

    public override void ShowInterstitial() => throw new NotSupportedException();

    public override bool IsInterstitialLoaded() => throw new NotSupportedException();

    public override void ShowRewardedVideo() => throw new NotSupportedException();
}
