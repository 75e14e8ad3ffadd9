/*
 * Takes one rewarded video from load to close, by one of two routes chosen by the kit's
 * ScriptedVideos flag. The scripted route posts its loaded and closed events to the stage without
 * drawing; the other uses StartLoad and the stage's video screen. Both end in RaiseClosed.
 */
using Ombrel.Engine.Scene;
using CorvaneStudio.Kits;

namespace CorvaneStudio.Kits.AudienceNetwork;

/// <summary>An Audience Network rewarded video: load, show, dispose; it reports loaded, failed and closed (the close is what pays).</summary>
public sealed class AudienceRewardedVideo(AudienceNetworkKit kit, string placementId) : SimulatedAd(kit, placementId, AdKind.Rewarded)
{
    public Node? Listener { get; private set; }

    public Action? RewardedVideoAdDidLoad { get; set; }

    public Action<string>? RewardedVideoAdDidFailWithError { get; set; }

    public Action? RewardedVideoAdDidClose { get; set; }

    public void Register(Node listener) => Listener = listener;

    public void LoadAd()
    {
        // A disposed ad is kept out of this branch, which would otherwise set it back to Loading.
        if (kit.Behaviour.ScriptedVideos && State != AdUnitState.Disposed)
        {
            // A script's videos are ready on the next frame, whatever the fill.
            State = AdUnitState.Loading;
            kit.Stage.Post(0, () =>
            {
                // Dispose may have run since the post, and then nothing is reported. After two
                // quick LoadAd calls, the first callback sets Ready and the second does nothing.
                if (State == AdUnitState.Loading)
                {
                    State = AdUnitState.Ready;
                    ReportScriptedLoad();
                    RewardedVideoAdDidLoad?.Invoke();
                }
            });
            return;
        }
        StartLoad(() => RewardedVideoAdDidLoad?.Invoke(), error => RewardedVideoAdDidFailWithError?.Invoke(error));
    }

    public bool Show()
    {
        kit.CheckShow();
        if (State != AdUnitState.Ready)
        {
            return false;
        }
        State = AdUnitState.Showing;
        if (kit.Behaviour.ScriptedVideos)
        {
            // Posted rather than called, so Show returns true before the close handler runs.
            kit.Stage.Post(0, RaiseClosed);
            return true;
        }
        // The countdown's end does nothing here, as this class has no reward callback, only a
        // close.
        kit.Stage.ShowRewardedVideo(kit, static () => { }, RaiseClosed);
        return true;
    }

    public void Dispose() => State = AdUnitState.Disposed;

    internal void RaiseClosed()
    {
        MarkClosed();
        RewardedVideoAdDidClose?.Invoke();
    }
}
