using BenchmarkDotNet.Attributes;
using CorvaneStudio;
using Ombrel.Engine.App;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using CorvaneStudio.Kits;

namespace Ombrel.Benchmarks;

/// <summary>
/// The game scene's frame at rest with the ad mediator, its banner up and every kit idle, against the same frame
/// with the mediator and its kits' canvas removed (target: at most 1 µs more, and no allocation).
/// </summary>
[MemoryDiagnoser]
public class AdFrameBenchmarks
{
    HeadlessHost host = null!;

    [Params(false, true)]
    public bool Mediator { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var log = new Log();
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(SaveKeys.FirstLogin, 3);
        prefs.SetInt("Cell1", 2);
        prefs.SetInt(SaveKeys.SoldierKey("Cell2"), 1);
        var kits = new AdKitSettings { Admob = KitBehaviour.Fills with { Latency = 0 }, Facebook = KitBehaviour.Fills with { Latency = 0 }, Applovin = KitBehaviour.Fills with { Latency = 0 } };
        host = new HeadlessHost(new WorldServices { Prefs = prefs, Log = log, Clock = new ManualClock(new DateTime(2026, 1, 1)) },
            scenes => AppScenes.Register(scenes, new GameConfig { AdKits = kits }));
        GameStatics.BeginRun(host.World);
        host.Open(GameContent.GameSceneIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Every network initialised and loaded, the banner up: the kits have nothing left to do.
        host.RunFrames(240);
        var ads = host.World.FindFirst<CorvaneAds>()!;
        if (Mediator)
        {
            ads.ShowBanner(0);
            host.RunFrames(60);
            if (ads.Kits!.Stage.ShownBanner() == null)
            {
                throw new InvalidOperationException("The banner did not come up.");
            }
        }
        else
        {
            foreach (var root in host.World.Roots.ToList())
            {
                if (root.Name is "CorvaneAds" or AdKitStage.NodeName or AudienceNetworkController.ListenerName or ApplovinAdsController.ListenerName)
                {
                    host.World.Destroy(root);
                }
            }
            host.RunFrames(60);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FrameAtRest() => host.World.RunFrame();
}
