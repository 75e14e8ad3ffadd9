using Ombrel.Engine.Presentation;
using CorvaneStudio.Kits;

namespace CorvaneStudio.Kits.AppLovin;

/// <summary>
/// The simulated AppLovin kit: an SDK key, an initialisation, test ads switched by a text, one preloaded
/// interstitial without zones, and a banner placed by two position codes. It reports what happens as event
/// texts to the receiver named with <see cref="SetUnityAdListener"/>.
/// </summary>
public sealed class AppLovinKit(AdKitStage stage, KitBehaviour behaviour) : SimulatedAdKit(stage, AdKitNetwork.Applovin, behaviour)
{
    public const float AD_POSITION_LEFT = -1f;
    public const float AD_POSITION_CENTER = -2f;
    public const float AD_POSITION_RIGHT = -3f;
    public const float AD_POSITION_TOP = -4f;
    public const float AD_POSITION_BOTTOM = -5f;

    const double BannerWidth = 320;
    const double BannerHeight = 50;

    Action<string>? receiver;
    long bannerRequest;

    public override string DisplayName => "AppLovin";

    public override Color Colour => Color.FromRgb(0, 163, 150);

    public string? SdkKey { get; private set; }

    public bool Initialized { get; private set; }

    public string? TestAds { get; private set; }

    /// <summary>The name of the node the events are addressed to.</summary>
    public string? ListenerName { get; private set; }

    public AdUnitState Interstitial { get; private set; }

    public AdUnitState Banner { get; private set; }

    public void SetSdkKey(string key) => SdkKey = key;

    public void InitializeSdk()
    {
        CheckShow();
        Initialized = true;
    }

    public void SetTestAdsEnabled(string enabled) => TestAds = enabled;

    /// <summary>Names the node the kit's events go to, and the handler that receives them there.</summary>
    public void SetUnityAdListener(string nodeName, Action<string> onEvent)
    {
        ListenerName = nodeName;
        receiver = onEvent;
    }

    void Send(string ev) => receiver?.Invoke(ev);

    public void PreloadInterstitial()
    {
        if (Interstitial is AdUnitState.Loading or AdUnitState.Showing)
        {
            return;
        }
        Interstitial = AdUnitState.Loading;
        StartLoad(AdKind.Interstitial, SdkKey ?? "", () =>
        {
            Interstitial = AdUnitState.Ready;
            Stage.Report(this, AdKind.Interstitial, "loaded");
            Send("LOADEDINTER");
        }, _ =>
        {
            Interstitial = AdUnitState.Failed;
            Stage.Report(this, AdKind.Interstitial, "failed");
            Send("LOADINTERFAILED");
        });
    }

    public bool HasPreloadedInterstitial() => Interstitial == AdUnitState.Ready;

    public void ShowInterstitial()
    {
        CheckShow();
        if (Interstitial != AdUnitState.Ready)
        {
            return;
        }
        Interstitial = AdUnitState.Showing;
        Stage.Post(0, () => Send("DISPLAYEDINTER"));
        Stage.ShowInterstitial(this, () =>
        {
            Interstitial = AdUnitState.Closed;
            Send("HIDDENINTER");
        });
    }

    /// <summary>Loads a banner and shows it at the two codes; a later call moves it.</summary>
    public void ShowAd(float x, float y)
    {
        CheckShow();
        var rect = BannerRect(x, y);
        if (Banner is AdUnitState.Showing or AdUnitState.Hidden)
        {
            Banner = AdUnitState.Showing;
            Stage.ShowBanner(this, rect);
            return;
        }
        var request = ++bannerRequest;
        Banner = AdUnitState.Loading;
        StartLoad(AdKind.Banner, SdkKey ?? "", () =>
        {
            if (request != bannerRequest || Banner != AdUnitState.Loading)
            {
                return;
            }
            Stage.Report(this, AdKind.Banner, "loaded");
            Banner = AdUnitState.Showing;
            Stage.ShowBanner(this, BannerRect(x, y));
            Send("LOADEDBANNER");
        }, _ =>
        {
            if (request == bannerRequest && Banner == AdUnitState.Loading)
            {
                Banner = AdUnitState.Failed;
                Stage.Report(this, AdKind.Banner, "failed");
                Send("LOADBANNERFAILED");
            }
        });
    }

    public void HideAd()
    {
        bannerRequest++;
        if (Banner == AdUnitState.Showing)
        {
            Stage.HideBanner(this);
            Banner = AdUnitState.Hidden;
        }
        else if (Banner == AdUnitState.Loading)
        {
            Banner = AdUnitState.None;
        }
    }

    KitRect BannerRect(float x, float y)
    {
        var w = AdKitStage.UnitsWide;
        var left = x == AD_POSITION_LEFT ? 0 : x == AD_POSITION_RIGHT ? w - BannerWidth : (w - BannerWidth) / 2;
        var top = y == AD_POSITION_BOTTOM ? Stage.UnitsHigh - BannerHeight : 0;
        return new KitRect(left, top, BannerWidth, BannerHeight);
    }

    /// <summary>Sends an event text as the kit would, on a later frame (tests of the adapter's handling).</summary>
    internal void RaiseEvent(string ev) => Stage.Post(0, () => Send(ev));
}
