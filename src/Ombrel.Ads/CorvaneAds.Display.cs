using System.Globalization;

namespace CorvaneStudio;

public sealed partial class CorvaneAds
{
    const string Error = "<color=red><b>ERROR:</b></color> ";
    const string Warning = "<color=yellow><b>WARNING:</b></color> ";
    const string Success = "<color=green><b>SUCCESS:</b></color> ";

    /// <summary>The lines of one full-screen ad kind.</summary>
    sealed record KindLines(string NotFound, string NoneReady, string Shown, string FailoverShown, string Failure);

    static readonly KindLines interstitialLines = new(
        "Couldn't find interstitial ad network ",
        "Couldn't load interstitial ad network ",
        "Showing interstitial ad ",
        "Showing failover interstitial ad ",
        "Exception Occured during showing interstitial ad network ");

    static readonly KindLines rewardedLines = new(
        "Couldn't find rewarded video ad network ",
        "Couldn't load rewarded video ad network ",
        "Showing rewarded video ad ",
        "Showing failover rewarded video ad ",
        "Exception Occured during showing rewarded ad network ");

    /// <summary>The plan of a slot; none for an index outside the plans (every operation then does nothing).</summary>
    Scene? Plan(int sceneIndex) => scenes != null && sceneIndex >= 0 && sceneIndex < scenes.Length ? scenes[sceneIndex] : null;

    static string At(int sceneIndex) => "</color> at scene index " + sceneIndex.ToString(CultureInfo.InvariantCulture);

    static string Blue(string text) => "<color=blue>" + text;

    /// <summary>The line of a failure inside an adapter.</summary>
    static string Failure(string what, AdNetworkBase n, Exception e) => Error + what + Blue(FullName(n)) + "</color>. Exeption: " + e;

    /// <summary>The adapter of the slot's banner; none after the not-found line.</summary>
    AdNetworkBase? BannerNetwork(Scene plan, int sceneIndex)
    {
        var n = FindBannerAdNetwork(plan.bannerAd);
        if (n == null)
        {
            Decide(AdDecisionKind.Error, Error + "Couldn't find banner ad network " + Blue(plan.bannerAd.ToString()) + At(sceneIndex));
        }
        return n;
    }

    // ---- banners ----

    public void ShowBanner(int sceneIndex)
    {
        Calls.Add($"ShowBanner {sceneIndex}");
        if (stopShowingAds || Plan(sceneIndex) is not { } plan || BannerNetwork(plan, sceneIndex) is not { } n)
        {
            return;
        }
        if (Guarded(n, Success + "Showing banner ad " + Blue(FullName(n)) + At(sceneIndex), a => a.ShowBanner(plan.bannerAdSize, plan.bannerAdPosition), "Exception Occured during showing banner ad network "))
        {
            Report(NetworkOf(n), "banner_shown", sceneIndex);
        }
    }

    public void HideBanner(int sceneIndex) => HideOrDestroyBanner(sceneIndex, destroy: false);

    public void DestroyBanner(int sceneIndex) => HideOrDestroyBanner(sceneIndex, destroy: true);

    void HideOrDestroyBanner(int sceneIndex, bool destroy)
    {
        Calls.Add((destroy ? "DestroyBanner " : "HideBanner ") + sceneIndex.ToString(CultureInfo.InvariantCulture));
        if (Plan(sceneIndex) is not { } plan || BannerNetwork(plan, sceneIndex) is not { } n)
        {
            return;
        }
        Decide(AdDecisionKind.Success, Success + (destroy ? "Destroying banner ad " : "Hiding banner ad ") + Blue(FullName(n)) + At(sceneIndex));
        if (destroy)
        {
            n.DestroyBanner();
        }
        else
        {
            n.HideBanner();
        }
    }

    // ---- loading ----

    public void LoadInterstitial()
    {
        Calls.Add("LoadInterstitial");
        LoadEach(static n => n.IsInterstitialLoaded(), static n => n.LoadInterstitial(), "Loading Interstitial Network: ", "interstitial");
    }

    public void LoadRewardedVideo()
    {
        Calls.Add("LoadRewardedVideo");
        LoadEach(static n => n.IsRewardedVideoLoaded(), static n => n.LoadRewardedVideo(), "Loading Rewarded Network: ", "rewarded");
    }

    /// <summary>Every cached network without one ready starts loading one, each under its own guard.</summary>
    void LoadEach(Func<AdNetworkBase, bool> ready, Action<AdNetworkBase> load, string requestedLine, string kind)
    {
        for (var i = 0; i < adNetworks.Count; i++)
        {
            var n = adNetworks[i];
            try
            {
                if (!ready(n))
                {
                    Decide(AdDecisionKind.Info, requestedLine + FullName(n));
                    load(n);
                }
            }
            catch (Exception e)
            {
                Decide(AdDecisionKind.Error, Failure("Exception Occured during loading " + kind + " ad network ", n, e));
            }
        }
    }

    // ---- full-screen ads ----

    /// <summary>Shows one interstitial of the slot's plan if one is ready; returns before it is closed.</summary>
    public void ShowInterstitial(int sceneIndex)
    {
        Calls.Add($"ShowInterstitial {sceneIndex}");
        if (stopShowingAds || Plan(sceneIndex) is not { } plan)
        {
            return;
        }
        // A request the pacing holds back is treated as one made while ads are stopped: nothing is asked of any
        // network and the round-robin position stays where it is.
        if (interstitialPacing.Request(InterstitialPacing.RulesOf(pacing, plan.pacing), World.Time.Now, InterstitialShowing) is { } hold)
        {
            Decide(AdDecisionKind.Info, "Interstitial held back at scene index " + sceneIndex.ToString(CultureInfo.InvariantCulture) + " by " + hold.Rule + ": " + hold.Reason);
            Report("None", "interstitial_held_back", sceneIndex);
            return;
        }
        var shown = ShowFullScreen(
            sceneIndex,
            plan.interstitialAdSequence ?? [],
            ref roundRobinInterstitialAdIndex,
            FindInterstitialAdNetwork(plan.failOverInterstitialAd),
            FindInterstitialAdNetwork,
            static n => n.IsInterstitialLoaded(),
            static n => n.ShowInterstitial(),
            static n => n.ShowInterstitial(),
            interstitialLines,
            "interstitial_shown");
        if (shown)
        {
            interstitialPacing.CountShown();
        }
    }

    /// <summary>
    /// Shows one rewarded video of the slot's plan if one is ready, whether or not ads are stopped.
    /// <paramref name="_onRewarded"/> runs later, once, when the network that shows the video reports the reward;
    /// with no video ready nothing is shown and it never runs.
    /// </summary>
    public void ShowRewardedVideo(int sceneIndex, Action? _onRewarded)
    {
        Calls.Add($"ShowRewardedVideo {sceneIndex}");
        if (Plan(sceneIndex) is not { } plan)
        {
            return;
        }
        _ = ShowFullScreen(
            sceneIndex,
            plan.rewardedVideoAdSequence ?? [],
            ref roundRobinRewardedVideoAdIndex,
            FindRewardedAdNetwork(plan.failOverRewardedAd),
            FindRewardedAdNetwork,
            static n => n.IsRewardedVideoLoaded(),
            n =>
            {
                if (_onRewarded != null)
                {
                    n.ShowRewardedVideo(Paid(n, sceneIndex, _onRewarded));
                }
                else
                {
                    n.OnRewarded = Paid(n, sceneIndex, RaiseRewardedVideoComplete);
                    n.ShowRewardedVideo();
                }
            },
            n => n.ShowRewardedVideo(Paid(n, sceneIndex, _onRewarded)),
            rewardedLines,
            "rewarded_shown");
    }

    /// <summary>Priority or round robin, then the failover; true when an adapter's show ran without failing.</summary>
    bool ShowFullScreen<T>(
        int sceneIndex,
        T[] sequence,
        ref int roundRobinIndex,
        AdNetworkBase? failover,
        Func<T, AdNetworkBase?> find,
        Func<AdNetworkBase, bool> ready,
        Action<AdNetworkBase> show,
        Action<AdNetworkBase> showFailover,
        KindLines lines,
        string shownEvent)
        where T : struct, Enum
    {
        if (adShowMechanism == AdShowMechanism.Priority)
        {
            foreach (var entry in sequence)
            {
                if (TryEntry(sceneIndex, entry, find, ready, show, lines, shownEvent) is { } ran)
                {
                    return ran;
                }
            }
        }
        else if (adShowMechanism == AdShowMechanism.RoundRobin)
        {
            // A position beyond this plan's sequence (the position is shared by every slot) shows nothing here.
            var ran = roundRobinIndex >= 0 && roundRobinIndex < sequence.Length ? TryEntry(sceneIndex, sequence[roundRobinIndex], find, ready, show, lines, shownEvent) : null;
            roundRobinIndex++;
            if (roundRobinIndex >= sequence.Length)
            {
                roundRobinIndex = 0;
            }
            if (ran is { } r)
            {
                return r;
            }
        }
        if (failover == null || !ready(failover))
        {
            return false;
        }
        return Shown(Guarded(failover, Success + lines.FailoverShown + Blue(FullName(failover)) + At(sceneIndex), showFailover, lines.Failure), failover, sceneIndex, shownEvent);
    }

    /// <summary>Counts a show that ran and remembers its slot for the close.</summary>
    bool Shown(bool ran, AdNetworkBase n, int sceneIndex, string shownEvent)
    {
        if (ran)
        {
            if (shownEvent.StartsWith("interstitial", StringComparison.Ordinal))
            {
                lastInterstitialSlot = sceneIndex;
            }
            else
            {
                lastRewardedSlot = sceneIndex;
            }
            Report(NetworkOf(n), shownEvent, sceneIndex);
        }
        return ran;
    }

    /// <summary>
    /// Tries one entry of a sequence: null when it was not shown; otherwise whether the show ran without failing
    /// (a failure while showing still ends the search).
    /// </summary>
    bool? TryEntry<T>(int sceneIndex, T entry, Func<T, AdNetworkBase?> find, Func<AdNetworkBase, bool> ready, Action<AdNetworkBase> show, KindLines lines, string shownEvent)
        where T : struct, Enum
    {
        var n = find(entry);
        if (n == null)
        {
            Decide(AdDecisionKind.Error, Error + lines.NotFound + Blue(entry.ToString()) + At(sceneIndex));
            return null;
        }
        if (!ready(n))
        {
            Decide(AdDecisionKind.Warning, Warning + lines.NoneReady + Blue(FullName(n)) + At(sceneIndex) + ". Trying for another network");
            return null;
        }
        return Shown(Guarded(n, Success + lines.Shown + Blue(FullName(n)) + At(sceneIndex), show, lines.Failure), n, sceneIndex, shownEvent);
    }

    /// <summary>The shown line and the adapter's show, under a guard: a failure of either writes the failure line (and gives false).</summary>
    bool Guarded(AdNetworkBase n, string shownLine, Action<AdNetworkBase> show, string failure)
    {
        try
        {
            Decide(AdDecisionKind.Success, shownLine);
            show(n);
            return true;
        }
        catch (Exception e)
        {
            Decide(AdDecisionKind.Error, Failure(failure, n, e));
            return false;
        }
    }

    // ---- readiness ----

    public bool IsInterstitialLoaded(int sceneIndex) => Plan(sceneIndex) is { } plan
        && AnyReady(plan.interstitialAdSequence ?? [], plan.failOverInterstitialAd, FindInterstitialAdNetwork, static n => n.IsInterstitialLoaded());

    public bool IsRewardedVideoLoaded(int sceneIndex) => Plan(sceneIndex) is { } plan
        && AnyReady(plan.rewardedVideoAdSequence ?? [], plan.failOverRewardedAd, FindRewardedAdNetwork, static n => n.IsRewardedVideoLoaded());

    /// <summary>Some network of the sequence, in order, or else the failover network is found and ready.</summary>
    static bool AnyReady<T>(T[] sequence, T failover, Func<T, AdNetworkBase?> find, Func<AdNetworkBase, bool> ready)
        where T : struct, Enum
    {
        foreach (var entry in sequence)
        {
            if (find(entry) is { } n && ready(n))
            {
                return true;
            }
        }
        return find(failover) is { } f && ready(f);
    }

    /// <summary>Removes banners and interstitials for good; saved so later runs start with ads stopped. Rewarded videos stay.</summary>
    public void HideAllAds()
    {
        stopShowingAds = true;
        var plans = scenes ?? [];
        for (var i = 0; i < plans.Length; i++)
        {
            if (plans[i].bannerAd != BannerAdNetwork.None)
            {
                HideBanner(i);
            }
        }
        World.Prefs.SetInt(RemoveAdsKey, 1);
        World.Prefs.Flush();
    }
}
