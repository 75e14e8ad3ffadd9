using CorvaneStudio;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using CorvaneStudio.Kits;

namespace Ombrel.Game.Tests.Ads;

/// <summary>
/// A world that holds only the ad mediator, on a 540×960 screen (the kits' screen is then 360 × 640 units) and an
/// in-memory store. The mediator starts with the game's own values unless the test changes them.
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
    public static AdWorld Create(Action<CorvaneAds>? configure = null, AdKitSettings? kits = null, IPreferenceStore? prefs = null, Func<World, ServerCommunicator>? server = null)
    {
        var world = new World(new WorldServices
        {
            Prefs = prefs ?? new MemoryPreferenceStore(),
            Screen = new Engine.App.ScreenInfo(540, 960),
            Random = new SeededRandom(7),
        });
        GameStatics.BeginRun(world);
        var ads = AdContent.Mediator(world, new GameConfig { AdKits = kits ?? AdKitSettings.NoFill });
        ads.server = server?.Invoke(world);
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
