using BenchmarkDotNet.Attributes;
using CorvaneStudio;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using CorvaneStudio.Kits;

namespace Ombrel.Benchmarks;

/// <summary>
/// What the ad mediator adds to the app's start with no server set: a world running its first frame with the
/// mediator (its start-up: the fetch that meets no server, three adapters cached, the first initialised, the kits'
/// canvas made) against the same world without it (target: at most 5 ms more).
/// </summary>
[MemoryDiagnoser]
public class AdStartupBenchmarks
{
    World NewWorld()
    {
        var world = new World(new WorldServices { Prefs = new MemoryPreferenceStore(), Log = new Log() });
        GameStatics.BeginRun(world);
        return world;
    }

    [Benchmark(Baseline = true)]
    public World FirstFrameWithoutMediator()
    {
        var world = NewWorld();
        world.CreateNode("Main Camera").Add(new Camera());
        world.RunFrame();
        return world;
    }

    [Benchmark]
    public World FirstFrameWithMediator()
    {
        var world = NewWorld();
        world.CreateNode("Main Camera").Add(new Camera());
        world.CreateNode("CorvaneAds").Add(AdContent.Mediator(world, new GameConfig { AdKits = AdKitSettings.Window }));
        world.RunFrame();
        return world;
    }
}
