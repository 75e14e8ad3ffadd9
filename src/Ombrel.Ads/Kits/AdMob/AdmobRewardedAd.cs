using CorvaneStudio.Kits;
namespace CorvaneStudio.Kits.AdMob;

/// <summary>
/// An AdMob rewarded ad: it reports the earned reward when its countdown runs out and its close when the player
/// closes it, whichever comes first.
/// </summary>
public sealed class AdmobRewardedAd(AdmobKit kit, string adUnitId) : SimulatedAd(kit, adUnitId, AdKind.Rewarded)
{
    bool readyByScript;

    public event Action? OnAdLoaded;

    public event Action? OnUserEarnedReward;

    public event Action? OnAdClosed;

    public event Action<string>? OnAdFailedToLoad;

    public void LoadAd(AdRequest request)
    {
        readyByScript = false;
        if (kit.Behaviour.ScriptedVideos)
        {
            // Ready at once: the loaded event still comes on a later frame.
            State = AdUnitState.Ready;
            readyByScript = true;
            ReportScriptedLoad();
            kit.Stage.Post(0, () => OnAdLoaded?.Invoke());
            return;
        }
        StartLoad(() => OnAdLoaded?.Invoke(), error => OnAdFailedToLoad?.Invoke(error));
    }

    /// <summary>
    /// Ready to show. While a script has <c>ads reward on</c> every ad not shown yet is ready; an ad made ready
    /// that way is not ready once it is off again.
    /// </summary>
    public bool IsLoaded() => kit.Behaviour.ScriptedVideos
        ? State is not (AdUnitState.Showing or AdUnitState.Closed or AdUnitState.Disposed)
        : State == AdUnitState.Ready && !readyByScript;

    public void Show()
    {
        kit.CheckShow();
        if (!IsLoaded())
        {
            return;
        }
        State = AdUnitState.Showing;
        if (kit.Behaviour.ScriptedVideos)
        {
            kit.Stage.Post(0, RaiseEarnedReward);
            kit.Stage.Post(kit.Stage.World.Time.FrameStep * 1.5, RaiseClosed);
            return;
        }
        kit.Stage.ShowRewardedVideo(kit, RaiseEarnedReward, RaiseClosed);
    }

    internal void RaiseEarnedReward() => OnUserEarnedReward?.Invoke();

    internal void RaiseClosed()
    {
        MarkClosed();
        OnAdClosed?.Invoke();
    }
}
