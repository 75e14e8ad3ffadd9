using Ombrel.Game.Core;

namespace CorvaneStudio;

/// <summary>
/// The game's single ad service. Every ad call of the game goes through it with a scene slot index.
/// It drives the networks attached to it, first ready one first; with none attached nothing is ever ready,
/// so nothing is shown and no reward is paid.
/// </summary>
public sealed class CorvaneAds : PersistentSingleton<CorvaneAds>
{
    /// <summary>While true, banners and interstitials are not shown (rewarded videos still are).</summary>
    public bool stopShowingAds;

    /// <summary>Reward notification for <see cref="ShowRewardedVideo"/> calls made without a callback.</summary>
    public event Action? OnRewardedVideoComplete;

    /// <summary>Calls made to the service, oldest first, for tools and tests.</summary>
    public List<string> Calls { get; } = new();

    readonly List<AdNetworkBase> adNetworks = new();

    public IReadOnlyList<AdNetworkBase> Networks => adNetworks;

    /// <summary>Adds a network the service may show ads from (at most one instance per network class).</summary>
    public void AttachNetwork(AdNetworkBase network)
    {
        if (adNetworks.Any(n => n.GetType() == network.GetType()))
        {
            throw new InvalidOperationException($"A {network.GetType().FullName} is already attached; the service keeps one per network.");
        }
        network.Log = World.Log;
        adNetworks.Add(network);
    }

    /// <summary>Runs a call into a network; a failure there is logged and never reaches the game.</summary>
    void Guard(AdNetworkBase network, string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            World.Log.Exception($"<color=red><b>{network.GetType().FullName} failed in {what}:</b></color> ", e);
        }
    }

    protected override void OnSingletonCreate()
    {
        if (World.Prefs.GetInt(SaveKeys.RemoveAds, 0) == 1)
        {
            stopShowingAds = true;
        }
    }

    /// <summary>Puts up the banner of the first attached network, unless ads were stopped; with no network nothing shows.</summary>
    public void ShowBanner(int sceneIndex)
    {
        Calls.Add($"ShowBanner {sceneIndex}");
        if (stopShowingAds || adNetworks.Count == 0)
        {
            return;
        }
        var n = adNetworks[0];
        Guard(n, "ShowBanner", n.ShowBanner);
    }

    public void HideBanner(int sceneIndex) => Calls.Add($"HideBanner {sceneIndex}");

    public void DestroyBanner(int sceneIndex) => Calls.Add($"DestroyBanner {sceneIndex}");

    public void LoadInterstitial() => Calls.Add("LoadInterstitial");

    /// <summary>Shows the interstitial of the first attached network that has one ready, unless ads were stopped.</summary>
    public void ShowInterstitial(int sceneIndex)
    {
        Calls.Add($"ShowInterstitial {sceneIndex}");
        if (stopShowingAds)
        {
            return;
        }
        foreach (var n in adNetworks)
        {
            var ready = false;
            Guard(n, "IsInterstitialLoaded", () => ready = n.IsInterstitialLoaded());
            if (ready)
            {
                Guard(n, "ShowInterstitial", n.ShowInterstitial);
                return;
            }
        }
    }

    public bool IsInterstitialLoaded(int sceneIndex)
    {
        foreach (var n in adNetworks)
        {
            var ready = false;
            Guard(n, "IsInterstitialLoaded", () => ready = n.IsInterstitialLoaded());
            if (ready)
            {
                return true;
            }
        }
        return false;
    }

    public void LoadRewardedVideo()
    {
        Calls.Add("LoadRewardedVideo");
        foreach (var n in adNetworks)
        {
            Guard(n, "LoadRewardedVideo", () =>
            {
                if (!n.IsRewardedVideoLoaded())
                {
                    n.LoadRewardedVideo();
                }
            });
        }
    }

    /// <summary>
    /// Shows a ready rewarded video; <paramref name="_onRewarded"/> runs later, once, when the network reports
    /// the reward. With no video ready nothing is shown and the callback never runs.
    /// </summary>
    public void ShowRewardedVideo(int sceneIndex, Action? _onRewarded)
    {
        Calls.Add($"ShowRewardedVideo {sceneIndex}");
        foreach (var n in adNetworks)
        {
            var ready = false;
            Guard(n, "IsRewardedVideoLoaded", () => ready = n.IsRewardedVideoLoaded());
            if (!ready)
            {
                continue;
            }
            if (_onRewarded != null)
            {
                Guard(n, "ShowRewardedVideo", () => n.ShowRewardedVideo(_onRewarded));
            }
            else
            {
                n.OnRewarded = RaiseRewardedVideoComplete;
                Guard(n, "ShowRewardedVideo", n.ShowRewardedVideo);
            }
            return;
        }
    }

    public bool IsRewardedVideoLoaded(int sceneIndex)
    {
        foreach (var n in adNetworks)
        {
            var ready = false;
            Guard(n, "IsRewardedVideoLoaded", () => ready = n.IsRewardedVideoLoaded());
            if (ready)
            {
                return true;
            }
        }
        return false;
    }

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
