/*
 * Brings the ad service from its built-in configuration to running network adapters, and finds
 * those adapters again afterwards. The order of the start matters: the server's answer may change
 * the configuration the later steps read, the scene plans decide which adapters are cached, and
 * ids and retry settings must be on the adapters before their initialisation routine is started.
 * The steps share `adNetworks`, which holds one adapter per class. The lookups by banner,
 * interstitial or rewarded network all go through the banner enumeration and an adapter class to
 * that list.
 */
using Ombrel.Engine.Time;

namespace CorvaneStudio;

public sealed partial class CorvaneAds
{
    /// <summary>Runs once per run, at the first start of the single instance.</summary>
    void StartUp()
    {
        // Set before anything else because `BeginFetch` tests it: from here on it starts no
        // further fetch that nobody would read.
        startedUp = true;
        // Ads stopped before the start leave the cache empty, and `OnStart` does not come back
        // here, so clearing the flag later brings up no network.
        if (stopShowingAds)
        {
            return;
        }
        LoadIdsFromServer();
        StartReports();
        CacheAllAdNetworks();
        AssignIdsToEachNetwork();
        ApplySettingsToEachNetwork();
        StartRoutine(InitializeAdNetworks());
        // Read only after the networks are set up, because rewarded videos are still shown to a
        // player who removed ads and need their adapters. Only a stored 1 counts; a missing value
        // reads as 0.
        if (World.Prefs.GetInt(RemoveAdsKey, 0) == 1)
        {
            stopShowingAds = true;
        }
    }

    void LoadIdsFromServer()
    {
        server ??= new ServerCommunicator(null, null, Log);
        // Takes over the fetch `BeginFetch` sent at creation, if there is one, so the server is
        // not asked twice; otherwise the request goes out now.
        var fetch = pendingFetch ?? server.BeginFetch(bundleIdentifier, platform.ToString(), installId);
        pendingFetch = null;
        var json = server.Finish(fetch);
        if (json.Length == 0)
        {
            return;
        }
        // `Apply` returns null on success and a fault text otherwise; a fault costs one warning
        // and the start goes on.
        if (AdDataDocument.Apply(this, json) is { } fault)
        {
            Decide(AdDecisionKind.Warning, $"Ignoring the ad server's answer: {fault}. The built-in ad configuration is used.");
        }
    }

    void CacheAllAdNetworks()
    {
        Log.Info("Trying to caching ad networks");
        // The order of visits becomes the order of initialisation. A first scene with a Facebook
        // banner and the interstitial sequence Admob, Facebook caches Facebook, then Admob.
        foreach (var s in scenes ?? [])
        {
            CacheAdNetwork(s.bannerAd);
            foreach (var n in s.interstitialAdSequence ?? [])
            {
                CacheAdNetwork(n);
            }
            CacheAdNetwork(s.failOverInterstitialAd);
            foreach (var n in s.rewardedVideoAdSequence ?? [])
            {
                CacheAdNetwork(n);
            }
            CacheAdNetwork(s.failOverRewardedAd);
        }
    }

    /// <summary>
    /// Needs `Kits`, which `OnSingletonCreate` makes. `None` matches no case and caches nothing.
    /// </summary>
    void CacheAdNetwork(BannerAdNetwork network)
    {
        switch (network)
        {
            case BannerAdNetwork.Admob:
                InsertAdNetworkToAdNetworksList(new AdmobAdsController(Kits!.Admob));
                break;
            case BannerAdNetwork.Applovin:
                InsertAdNetworkToAdNetworksList(new ApplovinAdsController(Kits!.AppLovin));
                break;
            case BannerAdNetwork.Facebook:
                InsertAdNetworkToAdNetworksList(new AudienceNetworkController(Kits!.AudienceNetwork));
                break;
        }
    }

    void CacheAdNetwork(InterstitialAdNetwork network) => CacheAdNetwork(AdapterOf(network));

    /// <summary>
    /// The cast goes by number, so the rewarded and interstitial enumerations must give each
    /// network the same value.
    /// </summary>
    void CacheAdNetwork(RewardedVideoAdNetwork network) => CacheAdNetwork(AdapterOf((InterstitialAdNetwork)(int)network));

    /// <summary>The banner enumeration names the same three networks under other values.</summary>
    static BannerAdNetwork AdapterOf(InterstitialAdNetwork network) => network switch
    {
        InterstitialAdNetwork.Admob => BannerAdNetwork.Admob,
        InterstitialAdNetwork.Applovin => BannerAdNetwork.Applovin,
        InterstitialAdNetwork.Facebook => BannerAdNetwork.Facebook,
        _ => BannerAdNetwork.None,
    };

    /// <summary>
    /// The first adapter of a class stays; a later one of the same class is dropped, however many
    /// slots name the network.
    /// </summary>
    void InsertAdNetworkToAdNetworksList(AdNetworkBase network)
    {
        if (FindAdnetworkFromNetworksList(network.GetType()) == null)
        {
            adNetworks.Add(network);
        }
    }

    AdNetworkBase? FindAdnetworkFromNetworksList(Type adapter)
    {
        foreach (var n in adNetworks)
        {
            if (n.GetType() == adapter)
            {
                return n;
            }
        }
        return null;
    }

    /// <summary>
    /// Must name the same classes `CacheAdNetwork` builds, or the lookups below miss a cached
    /// adapter.
    /// </summary>
    static Type? AdapterClass(BannerAdNetwork network) => network switch
    {
        BannerAdNetwork.Admob => typeof(AdmobAdsController),
        BannerAdNetwork.Applovin => typeof(ApplovinAdsController),
        BannerAdNetwork.Facebook => typeof(AudienceNetworkController),
        _ => null,
    };

    /// <summary>
    /// Null for `None` and also for a network that no plan names, since that one was never cached.
    /// </summary>
    AdNetworkBase? FindBannerAdNetwork(BannerAdNetwork network) => AdapterClass(network) is { } t ? FindAdnetworkFromNetworksList(t) : null;

    AdNetworkBase? FindInterstitialAdNetwork(InterstitialAdNetwork network) => FindBannerAdNetwork(AdapterOf(network));

    AdNetworkBase? FindRewardedAdNetwork(RewardedVideoAdNetwork network) => FindBannerAdNetwork(AdapterOf((InterstitialAdNetwork)(int)network));

    /// <summary>
    /// Works on cached adapters only, so it has to follow `CacheAllAdNetworks`. Replacing `adIds`
    /// later does not reach them.
    /// </summary>
    void AssignIdsToEachNetwork()
    {
        var ids = adIds ?? new AdIds();
        foreach (var n in adNetworks)
        {
            switch (n)
            {
                case AdmobAdsController a:
                    a.bannerId = ids.admobBannerId;
                    a.interstitialId = ids.admobInterstitialId;
                    a.rewardedVideoId = ids.admobRewardedVideoId;
                    a.isTestMode = useTestAds;
                    break;
                case ApplovinAdsController l:
                    l.SDK_KEY = ids.applovinSdkKey;
                    l.isTestMode = useTestAds;
                    break;
                case AudienceNetworkController f:
                    f.bannerID = ids.facebookBannerId;
                    f.interstitialID = ids.facebookInterstitialId;
                    f.rewardedVideoID = ids.facebookRewardedVideoId;
                    break;
            }
        }
    }

    void ApplySettingsToEachNetwork()
    {
        var s = settings ?? new Settings();
        foreach (var n in adNetworks)
        {
            n.recheckAfterLoadFailed = s.retryAfterFailingToLoadAd;
            n.maxRecheckCount = s.maxRetryCount;
            n.recheckInterval = s.retryInterval;
        }
    }

    IEnumerator<Wait> InitializeAdNetworks()
    {
        Log.Info("Initializing Start... ");
        // The cache is complete before the routine starts and never changes afterwards.
        for (var i = 0; i < adNetworks.Count; i++)
        {
            var n = adNetworks[i];
            Decide(AdDecisionKind.Info, "Initializing Network: " + FullName(n));
            // One network's failure is logged as an error and the loop goes on to the next.
            try
            {
                n.Init();
            }
            catch (Exception e)
            {
                Decide(AdDecisionKind.Error, Failure("Exception Occured during initializing ad ", n, e));
            }
            // Stands outside the `try` because C# allows no `yield return` in a `try` block that
            // has a `catch`. The wait follows failures too: three networks start at about 0, 1 and
            // 2 seconds into the routine.
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>The pushed document of the configuration server.</summary>
    string GenerateAppDataJson() => AdDataDocument.Write(this);

    /// <summary>The configuration as it would be pushed (for tools and tests).</summary>
    public string AppDataJson => GenerateAppDataJson();

    /// <summary>Pushes the configuration to the server and returns its answer; throws <see cref="AdServerException"/> when that fails.</summary>
    public string SyncApp() => (server ?? throw new AdServerException($"Cannot push the ad configuration: {ServerCommunicator.NoServerError}.")).SyncAppWithServer(GenerateAppDataJson());
}
