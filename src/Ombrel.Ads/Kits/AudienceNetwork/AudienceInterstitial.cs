/*
 * Takes one interstitial from load to close and reports each outcome through a settable callback.
 * Show needs the Ready state, so a load must have succeeded first, and it hands RaiseClosed to the
 * stage as the close handler.
 */
using Ombrel.Engine.Scene;
using CorvaneStudio.Kits;

namespace CorvaneStudio.Kits.AudienceNetwork;

/// <summary>An Audience Network interstitial: load, show, dispose; it reports loaded, failed and closed.</summary>
public sealed class AudienceInterstitial(AudienceNetworkKit kit, string placementId) : SimulatedAd(kit, placementId, AdKind.Interstitial)
{
    public Node? Listener { get; private set; }

    public Action? InterstitialAdDidLoad { get; set; }

    public Action<string>? InterstitialAdDidFailWithError { get; set; }

    public Action? InterstitialAdDidClose { get; set; }

    public void Register(Node listener) => Listener = listener;

    public void LoadAd() => StartLoad(() => InterstitialAdDidLoad?.Invoke(), error => InterstitialAdDidFailWithError?.Invoke(error));

    public bool Show()
    {
        kit.CheckShow();
        if (State != AdUnitState.Ready)
        {
            // The caller learns that nothing went up, so this call brings no close callback.
            return false;
        }
        State = AdUnitState.Showing;
        kit.Stage.ShowInterstitial(kit, RaiseClosed);
        return true;
    }

    public void Dispose() => State = AdUnitState.Disposed;

    internal void RaiseClosed()
    {
        // Comes before the callback, so the handler runs after the ad has been marked closed.
        MarkClosed();
        InterstitialAdDidClose?.Invoke();
    }
}
