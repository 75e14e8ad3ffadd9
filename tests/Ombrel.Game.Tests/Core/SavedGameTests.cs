/*
 * Plays the game through short scripts and checks its save across runs. Each harness keeps one
 * data folder, so a later Pass starts from what the earlier one left in prefs.db. One test damages
 * that file between two runs, the other compares the printed board before and after a reload.
 */
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Core;

public sealed class SavedGameTests
{
    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void A_damaged_save_is_moved_aside_and_the_game_starts_as_a_new_install(string damage)
    {
        using var harness = new ScenarioHarness($"damaged-save-{damage}");
        harness.Pass("frames 1\npref set Money float 12345\npress dinoBuyBtnPrice");
        var db = Path.Combine(harness.DataDir, "prefs.db");
        if (damage == "garbage")
        {
            File.WriteAllBytes(db, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7919 % 251)).ToArray());
        }
        else
        {
            // Fold the WAL in, then cut the file in the middle of its pages.
            harness.Pass("frames 1");
            // The side files must go as well, or pages left in the log could be read back into the
            // cut database. File.Delete passes over a file that isn't there.
            foreach (var side in new[] { "-wal", "-shm" })
            {
                File.Delete(db + side);
            }
            var bytes = File.ReadAllBytes(db);
            File.WriteAllBytes(db, bytes.AsSpan(0, Math.Min(bytes.Length, 100)).ToArray());
        }

        var output = harness.Pass("""
            frames 1
            expect log "moved it to"
            expect pref Money 400
            expect pref FirstLogin 1
            expect cell Cell1 dino 1
            expect cell Cell2 empty
            expect text moneyText "400"
            """);
        Assert.Empty(output);
        // Side files moved along would match the pattern too, so they are left out and the
        // database itself must be there exactly once.
        Assert.Single(Directory.GetFiles(harness.DataDir, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        // The new save works as any other.
        harness.Pass("frames 1\nexpect pref FirstLogin 2\nexpect cell Cell1 dino 1");
    }

    [Fact]
    public void After_a_reload_the_board_is_exactly_as_saved()
    {
        using var harness = new ScenarioHarness(nameof(After_a_reload_the_board_is_exactly_as_saved));
        // A new install has a dinosaur in Cell1, so the purchases fill Cell2, Cell3 and Cell4.
        // Dropping Cell4 on Cell3 merges two level 1 soldiers into one of level 2.
        var before = harness.Pass("""
            frames 1
            pref set Money float 5000
            press dinoBuyBtnPrice
            press manBuyBtnPrice
            press manBuyBtnPrice
            drag Cell4 Cell3
            press CloseUnlockPanel
            drag Cell2 Cell9
            print board
            """);
        var after = harness.Pass("frames 1\nprint board");
        Assert.Equal(before, after);
        Assert.Contains("Cell3 soldier 2", after);
        Assert.Contains("Cell9 dino 1", after);
    }
}
