using Ombrel.Engine.Presentation;
using CorvaneStudio.Kits;

namespace CorvaneStudio.Kits.AdMob;

/// <summary>
/// The simulated Google Mobile Ads kit: a global request configuration, an initialisation that reports its
/// completion, and interstitials, banner views and rewarded ads made with an ad unit identifier.
/// </summary>
public sealed class AdmobKit(AdKitStage stage, KitBehaviour behaviour) : SimulatedAdKit(stage, AdKitNetwork.Admob, behaviour)
{
    public override string DisplayName => "AdMob";

    public override Color Colour => Color.FromRgb(66, 133, 244);

    public RequestConfiguration? RequestConfiguration { get; private set; }

    public bool AppPauseOnBackground { get; private set; }

    public bool Initialized { get; private set; }

    public void SetRequestConfiguration(RequestConfiguration configuration) => RequestConfiguration = configuration;

    public void SetiOSAppPauseOnBackground(bool pause) => AppPauseOnBackground = pause;

    /// <summary>Sets the kit up; <paramref name="onComplete"/> runs on a later frame.</summary>
    public void Initialize(Action onComplete)
    {
        CheckShow();
        Stage.Post(0, () =>
        {
            Initialized = true;
            onComplete();
        });
    }

    /// <summary>The rectangle of a banner of that size at that position, in kit units.</summary>
    internal KitRect BannerRect(AdmobAdSize size, AdmobAdPosition position)
    {
        var w = AdKitStage.UnitsWide;
        var h = Stage.UnitsHigh;
        var (bw, bh) = size switch
        {
            AdmobAdSize.MediumRectangle => (300.0, 250.0),
            AdmobAdSize.SmartBanner => (w, 50.0),
            _ => (320.0, 50.0),
        };
        var x = position switch
        {
            AdmobAdPosition.TopLeft or AdmobAdPosition.BottomLeft => 0,
            AdmobAdPosition.TopRight or AdmobAdPosition.BottomRight => w - bw,
            _ => (w - bw) / 2,
        };
        var y = position is AdmobAdPosition.Bottom or AdmobAdPosition.BottomLeft or AdmobAdPosition.BottomRight ? h - bh : 0;
        return new KitRect(x, y, bw, bh);
    }
}
