using BenchmarkDotNet.Attributes;
using Ombrel.Engine.App;
using Ombrel.Game.Content;
using Ombrel.Game.Core;

namespace Ombrel.Benchmarks;

/// <summary>
/// A whole level's battle simulated headless, from the battle button to the end of the level: level 20's layout
/// against the squad the balance check fields there. Target: at least 2,000 times faster than the battle takes in
/// game time (printed at set-up as "battle lasts N game seconds").
/// </summary>
[MemoryDiagnoser]
public class BattleLevelBenchmarks
{
    string folder = "";
    HeadlessHost host = null!;

    /// <summary>Game seconds the battle lasts; the same every time (the random source is seeded).</summary>
    public static double BattleSeconds { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        (host, folder) = BattleSetup.Open(prefs =>
        {
            prefs.SetInt(SaveKeys.LevelNumber, 20);
            prefs.SetInt(SaveKeys.CurrentLevel, 20);
            prefs.SetInt("Cell1Man", 5);
            prefs.SetInt("Cell2", 5);
            prefs.SetInt("Cell3Man", 3);
            prefs.SetInt("Cell4", 3);
            prefs.SetInt("Cell5", 1);
        });
        var frames = Battle();
        BattleSeconds = frames / 60.0;
        // Each measured iteration is one battle after a reload, so the few warm-up iterations would leave most of
        // the code still at its first, quick compile. A game runs for minutes: play a thousand battles first, so
        // what is measured is the code a player's session runs.
        for (var i = 0; i < 1000; i++)
        {
            Reload();
            Battle();
        }
        Console.WriteLine($"// battle lasts {BattleSeconds:0.00} game seconds ({frames} frames); won: {GameManager.instance.levelComplete}");
    }

    [IterationSetup]
    public void Reload()
    {
        host.World.Scenes.Load(GameContent.GameSceneIndex);
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => BattleSetup.Close(host, folder);

    [Benchmark]
    public int LevelBattle() => Battle();

    int Battle()
    {
        BattleSetup.Press(host.World, "StartFight");
        var flow = GameManager.instance;
        var frames = 0;
        while (!flow.levelComplete && !flow.levelFailed && frames < 60 * 60)
        {
            host.World.RunFrame();
            frames++;
        }
        return frames;
    }
}
