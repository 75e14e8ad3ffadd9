/*
 * Moves one interstitial from Loading through Ready and Showing to Closed, or to Failed when the
 * load reports an error. An owner sets the callback properties, calls LoadAd, and can call Show
 * once the load is reported. Show hands RaiseClosed to the kit's stage as the close callback.
 */
using Ombrel.Engine.Scene;

namespace CorvaneStudio;

/// <summary>An Audience Network interstitial: load, show, dispose; it reports loaded, failed and closed.</summary>
public sealed class AudienceInterstitial(AudienceNetworkKit kit, string placementId)
{
    public string PlacementId { get; } = placementId;

    public AdUnitState State { get; private set; }

    public Node? Listener { get; private set; }

    public Action? InterstitialAdDidLoad { get; set; }

    public Action<string>? InterstitialAdDidFailWithError { get; set; }

    public Action? InterstitialAdDidClose { get; set; }

    public void Register(Node listener) => Listener = listener;

    public void LoadAd()
    {
        if (State == AdUnitState.Disposed)
        {
            return;
        }
        State = AdUnitState.Loading;
        kit.StartLoad(PlacementId, () =>
        {
            if (State == AdUnitState.Loading)
            {
                State = AdUnitState.Ready;
                InterstitialAdDidLoad?.Invoke();
            }
        }, error =>
        {
            if (State == AdUnitState.Loading)
            {
                State = AdUnitState.Failed;
                InterstitialAdDidFailWithError?.Invoke(error);
            }
        });
    }

    public bool Show()
    {
        kit.CheckShow();
        // One load allows one show: Showing and Closed are refused as well, so a second call
        // returns false until another load succeeds.
        if (State != AdUnitState.Ready)
        {
            return false;
        }
        State = AdUnitState.Showing;
        kit.Stage.ShowInterstitial(kit, RaiseClosed);
        return true;
    }

    public void Dispose() => State = AdUnitState.Disposed;

    internal void RaiseClosed()
    {
        // After Dispose during a show the state stays Disposed, but the close callback below still
        // runs.
        if (State == AdUnitState.Showing)
        {
            State = AdUnitState.Closed;
        }
        InterstitialAdDidClose?.Invoke();
    }
}
