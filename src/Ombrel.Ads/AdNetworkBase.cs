using Ombrel.Engine.Diagnostics;

namespace CorvaneStudio;

/// <summary>
/// An advertising network as the mediator drives it. The mediator owns one instance per network for the
/// whole run; it shows an ad only right after the matching readiness check answered true.
/// </summary>
public abstract class AdNetworkBase
{
    public bool recheckAfterLoadFailed;
    public int maxRecheckCount = 3;
    public float recheckInterval = 1f;

    /// <summary>Reward notification for rewarded videos shown without an explicit callback.</summary>
    public Action? OnRewarded;

    /// <summary>Where the adapter writes its log lines.</summary>
    public Log? Log { get; set; }

    public abstract void Init();

    public abstract void ShowBanner();

    public abstract void ShowBanner(BannerAdSize size, BannerAdPosition position);

    public abstract void HideBanner();

    public abstract void DestroyBanner();

    public abstract void LoadInterstitial();

    public abstract void ShowInterstitial();

    public abstract bool IsInterstitialLoaded();

    public abstract void LoadRewardedVideo();

    public abstract void ShowRewardedVideo();

    public abstract void ShowRewardedVideo(Action? onVideoComplete);

    public abstract bool IsRewardedVideoLoaded();

    public virtual void RecordImpression() => Log?.Info("Recording ad impression for " + GetType().FullName);

    /// <summary>What the decision overlay shows of this network.</summary>
    public virtual AdNetworkStatus Status => default;

    /// <summary>Counts a failed load of one kind, up to <see cref="maxRecheckCount"/>, while failures are counted at all.</summary>
    protected void CountFailure(ref int counter)
    {
        if (recheckAfterLoadFailed && counter != maxRecheckCount)
        {
            counter++;
        }
    }
}
