using System.Globalization;
using CorvaneStudio;
using Ombrel.App.Report;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;
using Ombrel.Game.Tests.Support;
using Xunit.Abstractions;

namespace Ombrel.Game.Tests.Soak;

/// <summary>
/// A long headless run from a new install: a thousand levels played (won or lost) by the simple player of the
/// balance report: buy while the money covers a unit, merge equal units, fight, take every rewarded video
/// offered (the shop's money, the multiplied reward, the failed-level offer), retry after a loss. The run goes
/// round the sub-level loop dozens of times and takes the prices to the largest amount, so it meets what only
/// long play reaches. Runs in a few seconds, in a process of its own: the heap it measures is then its own alone,
/// and it runs beside the other tests instead of after them.
/// </summary>
[Trait("Duration", "Long")]
public sealed class LongPlayTests(ITestOutputHelper output)
{
    const int Levels = 1000;
    const int Early = 200;

    [OwnProcessFact]
    public void A_thousand_levels_log_no_warning_keep_every_amount_finite_and_the_heap_flat()
    {
        using var harness = new ScenarioHarness(nameof(A_thousand_levels_log_no_warning_keep_every_amount_finite_and_the_heap_flat));
        long early = 0, late = 0;
        var played = 0;
        var highest = 0;
        var labels = new List<UiText>();
        harness.Inspect("ads reward on\nframes 1", session =>
        {
            var world = session.World;
            var player = new BalancePlayer(session, offers: true);
            var mark = world.Log.NextSequence;
            while (played < Levels)
            {
                // The player gives up on a level after a few losses; a new round starts again from the saved game.
                foreach (var row in player.Play(int.MaxValue))
                {
                    played++;
                    var at = $"level {row.Level} (try {row.Attempt}, {played} played)";
                    var bad = world.Log.Since(mark).Where(l => l.Level != LogLevel.Info).Select(l => $"[{l.Level}] {l.Text}").ToList();
                    mark = world.Log.NextSequence;
                    Assert.True(bad.Count == 0, $"{at}:\n{string.Join('\n', bad)}");

                    var board = OmbrelGameManager.instance;
                    foreach (var (name, value, least) in new[]
                    {
                        ("Money", SavedMoney.Read(world), 0f),
                        ("DinoPrice", world.Prefs.GetFloat(SaveKeys.DinoPrice, 1f), float.Epsilon),
                        ("ManPrice", world.Prefs.GetFloat(SaveKeys.ManPrice, 1f), float.Epsilon),
                        ("dinoStartingPrice", board.dinoStartingPrice, float.Epsilon),
                        ("manStartingPrice", board.manStartingPrice, float.Epsilon),
                        ("earnedMoneyCounter", board.earnedMoneyCounter, 0f),
                    })
                    {
                        Assert.True(float.IsFinite(value) && value >= least, $"{at}: {name} is {value}");
                    }
                    labels.Clear();
                    world.FindAll(labels);
                    foreach (var label in labels)
                    {
                        Assert.False(label.Text.Contains("NaN", StringComparison.Ordinal) || label.Text.Contains("Infinity", StringComparison.Ordinal) || label.Text.Contains('∞'),
                            $"{at}: {label.Node.Name} shows \"{label.Text}\"");
                    }

                    highest = Math.Max(highest, row.Level);
                    if (played == Early)
                    {
                        early = GC.GetTotalMemory(forceFullCollection: true);
                    }
                    if (played == Levels)
                    {
                        late = GC.GetTotalMemory(forceFullCollection: true);
                        break;
                    }
                }
            }

            // What the run went through: the loop of sub-levels many times over, prices at the largest amount, videos taken.
            Assert.True(highest > 200, $"the player got no further than level {highest}");
            Assert.Equal(float.MaxValue, OmbrelGameManager.instance.dinoStartingPrice);
            Assert.True(world.FindFirst<CorvaneAds>()!.Calls.CountOf("ShowRewardedVideo 0") > Levels, "few rewarded videos were shown");
        });

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{played} levels played, up to level {highest}; heap after a full collection: {early / 1e6:0.00} MB at {Early}, {late / 1e6:0.00} MB at {Levels}"));
        Assert.True(Math.Abs(late - early) <= early / 10, string.Create(CultureInfo.InvariantCulture,
            $"the heap went from {early / 1e6:0.00} MB after {Early} levels to {late / 1e6:0.00} MB after {Levels}"));
    }
}
