/*
 * Passes banner and interstitial calls on to one AppLovin kit object and keeps little state
 * itself: the last banner position and two failure counters. Init sets up the SDK and hands the
 * kit onAppLovinEventReceived, through which the kit's text events come back to be counted or to
 * pay a reward. Whether an interstitial is ready is asked of the kit each time, not remembered
 * here.
 */
using CorvaneStudio.Kits;
using CorvaneStudio.Kits.AppLovin;

namespace CorvaneStudio;

/// <summary>
/// The AppLovin adapter: banners and interstitials. Its rewarded videos are switched off: it never reports one
/// ready, so the mediator never chooses it for a rewarded video.
/// </summary>
public sealed class ApplovinAdsController : AdNetworkBase
{
    public const string ListenerName = "ApplovinAdsEventListener";

    readonly AppLovinKit kit;

    public string SDK_KEY = "YOUR_SDK_KEY_HERE";
    public bool isTestMode = true;
    /// <summary>
    /// Top centre until a positioned ShowBanner call overwrites the pair; the overload without
    /// arguments reuses whatever was set last.
    /// </summary>
    float bannerPosX = AppLovinKit.AD_POSITION_CENTER;
    float bannerPosY = AppLovinKit.AD_POSITION_TOP;
    int interRecheckCounter;
    int rewardedRecheckCounter;

    public ApplovinAdsController(AppLovinKit kit)
    {
        this.kit = kit;
        Log = kit.Stage.World.Log;
        maxRecheckCount = 3;
        recheckInterval = 1f;
    }

    public override void Init()
    {
        Log?.Info("ApplovinAdsController Init() Called!");
        var world = kit.Stage.World;
        var listener = world.CreateNode(ListenerName);
        // Events are addressed to this node by name, so it has to outlive scene changes.
        world.KeepAcrossLoads(listener);
        kit.SetSdkKey(SDK_KEY);
        kit.InitializeSdk();
        // The kit takes the flag as lower-case text; bool.ToString() would give "True" or "False".
        kit.SetTestAdsEnabled(isTestMode ? "true" : "false");
        // The kit addresses its events to the node by name; they are handled here.
        kit.SetUnityAdListener(listener.Name, onAppLovinEventReceived);
        // Comes after the listener is registered, so a failure of this first load already reaches
        // the counter.
        kit.PreloadInterstitial();
    }

    public override void ShowBanner() => kit.ShowAd(bannerPosX, bannerPosY);

    /// <summary>
    /// BottomRight, for example, becomes (AD_POSITION_RIGHT, AD_POSITION_BOTTOM). Top and undefined
    /// values fall to the last arm, top centre.
    /// </summary>
    public override void ShowBanner(BannerAdSize size, BannerAdPosition position)
    {
        (bannerPosX, bannerPosY) = position switch
        {
            BannerAdPosition.TopLeft => (AppLovinKit.AD_POSITION_LEFT, AppLovinKit.AD_POSITION_TOP),
            BannerAdPosition.TopRight => (AppLovinKit.AD_POSITION_RIGHT, AppLovinKit.AD_POSITION_TOP),
            BannerAdPosition.Bottom => (AppLovinKit.AD_POSITION_CENTER, AppLovinKit.AD_POSITION_BOTTOM),
            BannerAdPosition.BottomLeft => (AppLovinKit.AD_POSITION_LEFT, AppLovinKit.AD_POSITION_BOTTOM),
            BannerAdPosition.BottomRight => (AppLovinKit.AD_POSITION_RIGHT, AppLovinKit.AD_POSITION_BOTTOM),
            _ => (AppLovinKit.AD_POSITION_CENTER, AppLovinKit.AD_POSITION_TOP),
        };
        kit.ShowAd(bannerPosX, bannerPosY);
    }

    public override void HideBanner() => kit.HideAd();

    public override void DestroyBanner() => kit.HideAd();

    public override void LoadInterstitial() => kit.PreloadInterstitial();

    public override bool IsInterstitialLoaded() => kit.HasPreloadedInterstitial();

    public override void ShowInterstitial()
    {
        // With nothing preloaded the call does nothing; it does not start a load either.
        if (kit.HasPreloadedInterstitial())
        {
            kit.ShowInterstitial();
        }
    }

    public override bool IsRewardedVideoLoaded() => false;

    public override void LoadRewardedVideo()
    {
    }

    public override void ShowRewardedVideo(Action? onVideoComplete)
    {
    }

    public override void ShowRewardedVideo() => Log?.Info("Dont use applovin rewarded Video. It produces exceptions. SDK need to be Updated");

    /// <summary>The kit's event text: failed or hidden interstitials and rewarded videos are counted.</summary>
    public void onAppLovinEventReceived(string ev)
    {
        // Matches by substring, so the marker may sit anywhere in the text; the first matching
        // branch wins.
        if (ev.Contains("LOADINTERFAILED", StringComparison.Ordinal) || ev.Contains("HIDDENINTER", StringComparison.Ordinal))
        {
            CountFailure(ref interRecheckCounter);
        }
        else if (ev.Contains("LOADREWARDEDFAILED", StringComparison.Ordinal) || ev.Contains("HIDDENREWARDED", StringComparison.Ordinal))
        {
            CountFailure(ref rewardedRecheckCounter);
        }
        else if (ev.Contains("REWARDAPPROVED", StringComparison.Ordinal))
        {
            OnRewarded?.Invoke();
        }
    }

    /// <summary>
    /// The literal 0 stands where the banner failure count goes, as banner failures are not counted
    /// here.
    /// </summary>
    public override AdNetworkStatus Status => new(kit.Initialized, kit.Banner, kit.Interstitial, AdUnitState.None, 0, interRecheckCounter, rewardedRecheckCounter);
}
