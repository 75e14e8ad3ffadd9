using Ombrel.Engine.Scene;
using CorvaneStudio.Kits;

namespace CorvaneStudio.Kits.AudienceNetwork;

/// <summary>An Audience Network banner view: load, then show at a kit position or at coordinates; dispose.</summary>
public sealed class AudienceBannerView(AudienceNetworkKit kit, string placementId, AudienceBannerSize size) : SimulatedAd(kit, placementId, AdKind.Banner)
{
    public AudienceBannerSize Size { get; } = size;

    public Node? Listener { get; private set; }

    /// <summary>Where it was last shown, in kit units.</summary>
    public KitRect? ShownAt { get; private set; }

    public Action? AdViewDidLoad { get; set; }

    public Action<string>? AdViewDidFailWithError { get; set; }

    public double Height => Size == AudienceBannerSize.RECTANGLE_HEIGHT_250 ? 250 : 50;

    public void Register(Node listener) => Listener = listener;

    public void LoadAd() => StartLoad(() => AdViewDidLoad?.Invoke(), error => AdViewDidFailWithError?.Invoke(error));

    /// <summary>Shows the loaded banner across the top or bottom edge (a rectangle is 300 wide, centred).</summary>
    public bool Show(AudienceBannerPosition position)
    {
        var w = Size == AudienceBannerSize.RECTANGLE_HEIGHT_250 ? 300 : kit.ScreenWidth;
        var y = position == AudienceBannerPosition.BOTTOM ? kit.ScreenHeight - Height : 0;
        return Put(new KitRect((kit.ScreenWidth - w) / 2, y, w, Height));
    }

    /// <summary>Shows the loaded banner with its top-left corner at x, y and the given width, in kit units.</summary>
    public bool Show(double x, double y, double width) => Put(new KitRect(x, y, width, Height));

    bool Put(KitRect rect)
    {
        kit.CheckShow();
        if (State is not (AdUnitState.Ready or AdUnitState.Showing))
        {
            return false;
        }
        State = AdUnitState.Showing;
        ShownAt = rect;
        kit.Stage.ShowBanner(kit, rect);
        return true;
    }

    public void Dispose()
    {
        if (State == AdUnitState.Showing)
        {
            kit.Stage.HideBanner(kit);
        }
        State = AdUnitState.Disposed;
    }
}
