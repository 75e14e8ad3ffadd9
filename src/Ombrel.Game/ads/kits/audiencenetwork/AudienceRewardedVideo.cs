/*
 * Loads and shows one rewarded video, guarding each step by its state. With ScriptedVideos set,
 * the load result and the close are posted to the kit's stage, so no load is started and no video
 * is shown. Both modes end in the same Loaded and RaiseClosed methods, so owners get the same
 * callbacks.
 */
using Ombrel.Engine.Scene;

namespace CorvaneStudio;

/// <summary>An Audience Network rewarded video: load, show, dispose; it reports loaded, failed and closed (the close is what pays).</summary>
public sealed class AudienceRewardedVideo(AudienceNetworkKit kit, string placementId)
{
    public string PlacementId { get; } = placementId;

    public AdUnitState State { get; private set; }

    public Node? Listener { get; private set; }

    public Action? RewardedVideoAdDidLoad { get; set; }

    public Action<string>? RewardedVideoAdDidFailWithError { get; set; }

    public Action? RewardedVideoAdDidClose { get; set; }

    public void Register(Node listener) => Listener = listener;

    public void LoadAd()
    {
        if (State == AdUnitState.Disposed)
        {
            return;
        }
        State = AdUnitState.Loading;
        if (kit.Behaviour.ScriptedVideos)
        {
            kit.Stage.Post(0, Loaded);
            return;
        }
        kit.StartLoad(PlacementId, Loaded, error =>
        {
            if (State == AdUnitState.Loading)
            {
                State = AdUnitState.Failed;
                RewardedVideoAdDidFailWithError?.Invoke(error);
            }
        });
    }

    void Loaded()
    {
        // Both load paths arrive here; a Dispose in between leaves the state Disposed, and the
        // result is dropped without a report.
        if (State == AdUnitState.Loading)
        {
            State = AdUnitState.Ready;
            RewardedVideoAdDidLoad?.Invoke();
        }
    }

    public bool Show()
    {
        kit.CheckShow();
        if (State != AdUnitState.Ready)
        {
            return false;
        }
        // Set before RaiseClosed is handed over, since that method moves to Closed only from
        // Showing.
        State = AdUnitState.Showing;
        if (kit.Behaviour.ScriptedVideos)
        {
            kit.Stage.Post(0, RaiseClosed);
            return true;
        }
        // With the first callback empty, the owner hears of the show only through
        // RewardedVideoAdDidClose.
        kit.Stage.ShowRewardedVideo(kit, static () => { }, RaiseClosed);
        return true;
    }

    public void Dispose() => State = AdUnitState.Disposed;

    internal void RaiseClosed()
    {
        if (State == AdUnitState.Showing)
        {
            State = AdUnitState.Closed;
        }
        RewardedVideoAdDidClose?.Invoke();
    }
}
