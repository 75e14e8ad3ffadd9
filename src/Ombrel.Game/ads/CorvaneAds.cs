using Ombrel.Game.Core;

namespace CorvaneStudio;

/// <summary>
/// The game's single ad service. Every ad call of the game goes through it with a scene slot index.
/// No network is attached yet: nothing is ever ready, so nothing is shown and no reward is paid.
/// </summary>
public sealed class CorvaneAds : PersistentSingleton<CorvaneAds>
{
    /// <summary>While true, banners and interstitials are not shown (rewarded videos still are).</summary>
    public bool stopShowingAds;

    /// <summary>Reward notification for <see cref="ShowRewardedVideo"/> calls made without a callback.</summary>
    public event Action? OnRewardedVideoComplete;

    /// <summary>Calls made to the service, oldest first, for tools and tests.</summary>
    public List<string> Calls { get; } = new();

    protected override void OnSingletonCreate()
    {
        if (World.Prefs.GetInt(SaveKeys.RemoveAds, 0) == 1)
        {
            stopShowingAds = true;
        }
    }

    public void ShowBanner(int sceneIndex)
    {
        Calls.Add($"ShowBanner {sceneIndex}");
    }

    public void HideBanner(int sceneIndex) => Calls.Add($"HideBanner {sceneIndex}");

    public void DestroyBanner(int sceneIndex) => Calls.Add($"DestroyBanner {sceneIndex}");

    public void LoadInterstitial() => Calls.Add("LoadInterstitial");

    public void ShowInterstitial(int sceneIndex) => Calls.Add($"ShowInterstitial {sceneIndex}");

    public bool IsInterstitialLoaded(int sceneIndex) => false;

    public void LoadRewardedVideo() => Calls.Add("LoadRewardedVideo");

    /// <summary>Shows a ready rewarded video; <paramref name="_onRewarded"/> runs later, once, when the network reports the reward. Nothing is ready yet.</summary>
    public void ShowRewardedVideo(int sceneIndex, Action? _onRewarded)
    {
        Calls.Add($"ShowRewardedVideo {sceneIndex}");
    }

    public bool IsRewardedVideoLoaded(int sceneIndex) => false;

    /// <summary>Removes banners and interstitials for good; saved so later runs start with ads stopped.</summary>
    public void HideAllAds()
    {
        stopShowingAds = true;
        HideBanner(0);
        World.Prefs.SetInt(SaveKeys.RemoveAds, 1);
        World.Prefs.Flush();
    }

    internal void RaiseRewardedVideoComplete() => OnRewardedVideoComplete?.Invoke();
}
