using System.Reflection;
using CorvaneStudio;
using Ombrel.App;
using Ombrel.Engine.Scene;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;
using Ombrel.Game.Sound;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Core;

/// <summary>An app run's counters and single instances are its own: runs side by side never see each other's.</summary>
public sealed class GameRunTests
{
    [Fact]
    public void A_run_beside_another_starts_from_the_defaults_and_leaves_the_other_runs_counters_and_instances_alone()
    {
        using var first = new ScenarioHarness("run-first");
        using var second = new ScenarioHarness("run-second");
        first.Inspect("frames 1\n", _ =>
        {
            var board = OmbrelGameManager.instance;
            var flow = GameManager.instance;
            var sounds = SoundManager.instance;
            var ads = CorvaneAds.Instance;
            OmbrelGameManager.continuesWin = 3;
            OmbrelGameManager.ishuman = false;
            GameManager.levelFailedCounter = 2;
            RandomRewardPrice.randomPrice = 50f;

            (int Wins, bool Human, int Failed, float Price) besideSaw = default;
            object?[] besideInstances = [];
            Exception? failure = null;
            var beside = new Thread(() =>
            {
                try
                {
                    second.Inspect("frames 1\n", _ =>
                    {
                        besideSaw = (OmbrelGameManager.continuesWin, OmbrelGameManager.ishuman, GameManager.levelFailedCounter, RandomRewardPrice.randomPrice);
                        besideInstances = [OmbrelGameManager.instance, GameManager.instance, SoundManager.instance, CorvaneAds.Instance];
                        OmbrelGameManager.continuesWin = 9;
                        OmbrelGameManager.ishuman = true;
                        GameManager.levelFailedCounter = 7;
                        RandomRewardPrice.randomPrice = 1f;
                    });
                }
                catch (Exception e)
                {
                    failure = e;
                }
            });
            beside.Start();
            beside.Join();

            Assert.Null(failure);
            Assert.Equal((0, true, 0, 0f), besideSaw);
            Assert.All(besideInstances, i => Assert.NotNull(i));
            Assert.DoesNotContain(besideInstances, i => ReferenceEquals(i, board) || ReferenceEquals(i, flow) || ReferenceEquals(i, sounds) || ReferenceEquals(i, ads));
            Assert.Equal((3, false, 2, 50f), (OmbrelGameManager.continuesWin, OmbrelGameManager.ishuman, GameManager.levelFailedCounter, RandomRewardPrice.randomPrice));
            Assert.Same(board, OmbrelGameManager.instance);
            Assert.Same(flow, GameManager.instance);
            Assert.Same(sounds, SoundManager.instance);
            Assert.Same(ads, CorvaneAds.Instance);
        });
    }

    /// <summary>
    /// State in a static field is shared by every run of the process, so runs side by side (tests in parallel) would
    /// see each other's. Thread statics are each thread's own; the lambda caches the compiler makes hold no state.
    /// </summary>
    [Fact]
    public void The_engine_ads_game_and_app_keep_no_state_in_static_fields()
    {
        // Numbers the kinds of run state: the same for every run, taken once per kind. The count of crash records
        // watching is the process's own: an exception nothing catches ends the whole process, whichever run threw it.
        string[] allowed = ["Ombrel.Engine.Scene.World.runStateKinds", "Ombrel.App.CrashRecord.sessions"];
        var found = new[] { typeof(World), typeof(CorvaneAds), typeof(GameRun), typeof(GameSession) }
            .Select(t => t.Assembly)
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.FullName!.Contains('<', StringComparison.Ordinal))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(ThreadStaticAttribute)))
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name}")
            .Except(allowed)
            .ToList();
        Assert.True(found.Count == 0, "Static fields that hold state; keep it with the run (GameRun, or World.RunState for the ad layer) instead: " + string.Join(", ", found));
    }
}
