using System.Text;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Core;
using Ombrel.Game.Panels;
using Ombrel.Game.Rewards;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Battle;

/// <summary>
/// A battle runs for a long time at 60 frames a second: once its pools are filled, nothing in a frame may make
/// garbage, or the collector's pauses show as stutter. It counts what its thread allocates over twenty seconds of
/// frames, and with other tests of this process running beside it that count took a few bytes it did not make now
/// and then, so it runs alone.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class BattleGarbageTests
{
    [Fact]
    public void A_sustained_full_board_battle_with_strikes_shots_effects_and_a_rolling_counter_makes_no_garbage()
    {
        var script = new StringBuilder("pref set FirstLogin int 3\npref set Tutorial int 1\n");
        for (var n = 1; n <= 15; n++)
        {
            var key = n % 2 == 0 ? SaveKeys.SoldierKey($"Cell{n}") : $"Cell{n}";
            script.Append($"pref set {key} int {1 + (n % 6)}\n");
        }
        script.Append("frames 1\n");
        using var harness = new ScenarioHarness(nameof(A_sustained_full_board_battle_with_strikes_shots_effects_and_a_rolling_counter_makes_no_garbage));
        harness.Inspect(script.ToString(), s =>
        {
            var board = OmbrelGameManager.instance;
            var found = new List<Node>();
            s.World.FindNodes("StartFight", found);
            found.Select(n => n.GetComponent<UiButton>()).OfType<UiButton>().First().Click();
            // Nobody falls: the fight stays the same while it is measured.
            foreach (var p in board.players)
            {
                var u = p.GetComponent<PlayerUnit>()!;
                u.maxHealth = u.CurrentHealth = 1e12f;
            }
            foreach (var e in board.enemies)
            {
                var u = e.GetComponent<EnemyUnit>()!;
                u.maxHealth = u.currentHealth = 1e12f;
            }
            s.RunFrames(10 * 60); // face to face, the effect pools filled
            var counter = s.World.FindFirst<MoneyRoll>()!.shownText;
            var money = SavedMoney.Read(s.World, 0f);
            var counterVersion = counter.Version;

            var before = GC.GetAllocatedBytesForCurrentThread();
            s.RunFrames(10 * 60);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(SavedMoney.Read(s.World, 0f) > money, "no strike paid while measuring");
            Assert.NotEqual(counterVersion, counter.Version);
            Assert.Equal((15, board.enemies.Count), (board.players.Count, board.enemies.Count));
            Assert.True(board.enemies.Count > 0);
            Assert.Equal(0, allocated);
        });
    }
}
