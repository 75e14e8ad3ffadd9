/*
 * Loads a banner and keeps it on the kit's stage, remembering the latest Show or Hide call while a
 * load is still running. Show and the loaded callback both put the banner up through Put, which
 * sets the state and the rectangle together. Hide and Destroy take it down only while it is
 * Showing.
 */
using CorvaneStudio.Kits;
namespace CorvaneStudio.Kits.AdMob;

/// <summary>An AdMob banner view of a fixed size and position; it shows itself once loaded.</summary>
public sealed class AdmobBannerView(AdmobKit kit, string adUnitId, AdmobAdSize size, AdmobAdPosition position) : SimulatedAd(kit, adUnitId, AdKind.Banner)
{
    bool hidden;

    public AdmobAdSize Size { get; } = size;

    public AdmobAdPosition Position { get; } = position;

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        kit.CheckShow();
        StartLoad(() =>
        {
            // The kit shows a banner view by itself once it has loaded.
            if (!hidden)
            {
                Put();
            }
            OnAdLoaded?.Invoke();
        }, error => OnAdFailedToLoad?.Invoke(error));
    }

    public void Show()
    {
        kit.CheckShow();
        hidden = false;
        // During a load only the flag changes here; the loaded callback then calls Put.
        if (State is AdUnitState.Ready or AdUnitState.Hidden or AdUnitState.Showing)
        {
            Put();
        }
    }

    public void Hide()
    {
        // Set in any state, so a banner hidden while loading stays down when the load ends, though
        // OnAdLoaded still fires.
        hidden = true;
        if (State == AdUnitState.Showing)
        {
            kit.Stage.HideBanner(kit);
            State = AdUnitState.Hidden;
        }
    }

    public void Destroy()
    {
        if (State == AdUnitState.Showing)
        {
            kit.Stage.HideBanner(kit);
        }
        State = AdUnitState.Disposed;
    }

    void Put()
    {
        State = AdUnitState.Showing;
        // Worked out anew on each call: a Banner at BottomRight gets x = width - 320 and y =
        // height - 50.
        kit.Stage.ShowBanner(kit, kit.BannerRect(Size, Position));
    }

    internal void RaiseClosed() => OnAdClosed?.Invoke();
}
