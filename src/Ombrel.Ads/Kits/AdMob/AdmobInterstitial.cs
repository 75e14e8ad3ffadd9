using CorvaneStudio.Kits;
namespace CorvaneStudio.Kits.AdMob;

/// <summary>An AdMob interstitial: load, ask whether loaded, show, destroy; it reports a failed load and its close.</summary>
public sealed class AdmobInterstitial(AdmobKit kit, string adUnitId) : SimulatedAd(kit, adUnitId, AdKind.Interstitial)
{
    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request) => StartLoad(() => OnAdLoaded?.Invoke(), error => OnAdFailedToLoad?.Invoke(error));

    public bool IsLoaded() => State == AdUnitState.Ready;

    public void Show()
    {
        kit.CheckShow();
        if (State != AdUnitState.Ready)
        {
            return;
        }
        State = AdUnitState.Showing;
        kit.Stage.ShowInterstitial(kit, RaiseClosed);
    }

    public void Destroy() => State = AdUnitState.Disposed;

    /// <summary>Delivers the closed event, as the kit does when the player closes the ad (a test can call it again).</summary>
    internal void RaiseClosed()
    {
        MarkClosed();
        OnAdClosed?.Invoke();
    }
}
