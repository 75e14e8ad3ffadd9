using CorvaneStudio;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;
using CorvaneStudio.Kits;

namespace Ombrel.Ads.Tests.Support;

/// <summary>
/// A world that holds only the ad mediator, on a 540×960 screen (the kits' screen is then 360 × 640 units) and an
/// in-memory store. The mediator starts with the house values below unless the test changes them.
/// </summary>
sealed class AdWorld
{
    AdWorld(World world, CorvaneAds ads)
    {
        World = world;
        Ads = ads;
    }

    public World World { get; }

    public CorvaneAds Ads { get; }

    public AdKits Kits => Ads.Kits!;

    /// <summary>Builds the mediator (not started: the first frame starts it).</summary>
    public static AdWorld Create(Action<CorvaneAds>? configure = null, AdKitSettings? kits = null, IPreferenceStore? prefs = null, Func<World, ServerCommunicator>? server = null, string? dataFolder = null)
    {
        var world = new World(new WorldServices
        {
            Prefs = prefs ?? new MemoryPreferenceStore(),
            Screen = new Engine.App.ScreenInfo(540, 960),
            Random = new SeededRandom(7),
            DataFolder = dataFolder,
        });
        World.Current = world;
        var ads = new CorvaneAds
        {
            appName = "Ombrel",
            bundleIdentifier = world.App.Identifier,
            platform = Platform.Google,
            adShowMechanism = AdShowMechanism.Priority,
            useTestAds = true,
            scenes = [HousePlan()],
            settings = new Settings { retryAfterFailingToLoadAd = true, maxRetryCount = 3, retryInterval = 1f },
            adIds = HouseIds(),
            kitSettings = kits ?? AdKitSettings.NoFill,
            server = server?.Invoke(world),
        };
        configure?.Invoke(ads);
        world.CreateNode("CorvaneAds").Add(ads);
        return new AdWorld(world, ads);
    }

    /// <summary>A kit that fills every load on the next frame.</summary>
    public static readonly KitBehaviour FillsNextFrame = KitBehaviour.Fills with { Latency = 0 };

    /// <summary>Every kit fills on the next frame.</summary>
    public static readonly AdKitSettings FillNextFrame = new() { Admob = FillsNextFrame, Facebook = FillsNextFrame, Applovin = FillsNextFrame };

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            World.RunFrame();
        }
    }

    public void Seconds(double s) => Frames((int)Math.Round(s * 60));

    /// <summary>Log lines written since <paramref name="from"/> (a sequence number), oldest first.</summary>
    public List<string> LinesSince(long from) => World.Log.Since(from).Select(l => l.Text).ToList();

    public long Mark => World.Log.NextSequence;

    public T Network<T>()
        where T : AdNetworkBase => Ads.Networks.OfType<T>().Single();

    /// <summary>The plan a test gets unless it sets its own: a banner, two interstitial and two rewarded networks, each kind with a failover.</summary>
    public static Scene HousePlan() => new()
    {
        name = SceneName.Gameplay,
        bannerAd = BannerAdNetwork.Admob,
        bannerAdSize = BannerAdSize.StandardBanner,
        bannerAdPosition = BannerAdPosition.Bottom,
        interstitialAdSequence = [InterstitialAdNetwork.Admob, InterstitialAdNetwork.Facebook],
        failOverInterstitialAd = InterstitialAdNetwork.Applovin,
        rewardedVideoAdSequence = [RewardedVideoAdNetwork.Admob, RewardedVideoAdNetwork.Facebook],
        failOverRewardedAd = RewardedVideoAdNetwork.Facebook,
    };

    /// <summary>Identifiers of every network, made up in each network's own format.</summary>
    public static AdIds HouseIds() => new()
    {
        admobPublisherId = "pub-4729385016273841",
        admobAppId = "ca-app-pub-4729385016273841~5830192746",
        admobBannerId = "ca-app-pub-4729385016273841/1029384756",
        admobInterstitialId = "ca-app-pub-4729385016273841/2938475610",
        admobRewardedVideoId = "ca-app-pub-4729385016273841/3847561029",
        nimboAdsGameId = "4821937",
        nimboAdsInterstitialPlacementId = "Interstitial_Android",
        nimboAdsRewardedPlacementId = "Rewarded_Android",
        chartboostAppId = "5f3c2a9b8e7d6c5b4a3f2e1d",
        chartboostAppSignature = "9e8d7c6b5a4f3e2d1c0b9a8f7e6d5c4b3a2f1e0d",
        applovinSdkKey = "q7Xr2LmN9vBt4KpW8zYc3HsJ6dFg1AeUo5RiTn0MbVxQwEkPyCjZlGhSuDaIfOqLr7Xm2NvBt9KpW4zYc8HsJ6",
        facebookAppId = "381029475610293",
        facebookBannerId = "381029475610293_102938475610293",
        facebookInterstitialId = "381029475610293_203847561029384",
        facebookRewardedVideoId = "381029475610293_304756102938475",
    };

    /// <summary>A one-slot plan.</summary>
    public static Scene Plan(
        BannerAdNetwork banner = BannerAdNetwork.None,
        InterstitialAdNetwork[]? interstitials = null,
        InterstitialAdNetwork interstitialFailover = InterstitialAdNetwork.None,
        RewardedVideoAdNetwork[]? rewarded = null,
        RewardedVideoAdNetwork rewardedFailover = RewardedVideoAdNetwork.None,
        BannerAdPosition position = BannerAdPosition.Bottom,
        BannerAdSize size = BannerAdSize.StandardBanner) => new()
        {
            bannerAd = banner,
            bannerAdSize = size,
            bannerAdPosition = position,
            interstitialAdSequence = interstitials ?? [],
            failOverInterstitialAd = interstitialFailover,
            rewardedVideoAdSequence = rewarded ?? [],
            failOverRewardedAd = rewardedFailover,
        };
}
