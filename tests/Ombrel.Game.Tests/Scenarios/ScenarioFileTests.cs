/*
 * Plays the scenario files found in the scenarios folder beside the test binaries, one theory case
 * per file, each with a harness of its own. A separate test plays two files on one harness,
 * because the second needs what the first saved. The last test compares the folder with the
 * theory's attributes, so a file added without a case fails the run.
 */
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Scenarios;

/// <summary>The shipped scenario files, each played as a new install through the scenario driver.</summary>
public sealed class ScenarioFileTests
{
    /// <summary>
    /// A case with only a file name gets scene "1" from the parameter's default; the splash cases
    /// pass null explicitly to replace it.
    /// </summary>
    [Theory]
    [InlineData("fresh-install.scenario")]
    [InlineData("price-ladder.scenario")]
    [InlineData("shop-buttons.scenario")]
    [InlineData("soldiers.scenario")]
    [InlineData("drag-move-merge.scenario")]
    [InlineData("drag-refused.scenario")]
    [InlineData("drag-off-board.scenario")]
    [InlineData("saved-board.scenario")]
    [InlineData("full-board.scenario")]
    [InlineData("feedback.scenario")]
    [InlineData("levels.scenario")]
    [InlineData("battle-empty-board.scenario")]
    [InlineData("battle-no-enemy.scenario")]
    [InlineData("battle-duel.scenario")]
    [InlineData("battle-soldier-wins.scenario")]
    [InlineData("battle-strike-pay.scenario")]
    [InlineData("battle-fail-streak.scenario")]
    [InlineData("battle-enemy-soldier-falls.scenario")]
    [InlineData("battle-player-soldier-falls.scenario")]
    [InlineData("battle-sound.scenario")]
    [InlineData("battle-needle.scenario")]
    [InlineData("battle-boss.scenario")]
    [InlineData("battle-rewards-shop.scenario")]
    [InlineData("battle-rewards-upgrade.scenario")]
    [InlineData("battle-rewards-upgrade-moves.scenario")]
    [InlineData("battle-rewards-cash-bonus.scenario")]
    [InlineData("rewards-daily-first-start.scenario")]
    [InlineData("rewards-daily-wait.scenario")]
    [InlineData("rewards-daily-payout.scenario")]
    [InlineData("rewards-daily-stored-time.scenario")]
    [InlineData("rewards-flyer.scenario")]
    [InlineData("rewards-cards.scenario")]
    [InlineData("rewards-card-info.scenario")]
    [InlineData("rewards-tutorial.scenario")]
    [InlineData("rewards-tutorial-fourth.scenario")]
    [InlineData("splash-scene-buttons.scenario")]
    // The splash files open the app's own first scene, as the program does without --scene.
    [InlineData("splash-start.scenario", null)]
    [InlineData("splash-ads-removed.scenario", null)]
    public void Scenario_holds_on_a_new_install(string file, string? scene = "1")
    {
        using var harness = new ScenarioHarness(Path.GetFileNameWithoutExtension(file));
        harness.Pass(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenarios", file)), scene);
    }

    [Fact]
    public void A_second_run_on_the_same_store_restores_the_first()
    {
        using var harness = new ScenarioHarness(nameof(A_second_run_on_the_same_store_restores_the_first));
        // The order matters: the second file checks what this one leaves in the harness's store.
        harness.PassFile("fresh-install.scenario");
        harness.PassFile("second-start.scenario");
    }

    /// <summary>
    /// Only files directly in the folder count. Both lists are sorted before comparison, so the
    /// order of the cases is free, but a file listed twice fails.
    /// </summary>
    [Fact]
    public void Every_scenario_file_is_played_by_a_test()
    {
        var shipped = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "scenarios"), "*.scenario").Select(Path.GetFileName).Order().ToArray();
        // Reads the file name as the first argument of each InlineData. The second-start file is
        // appended by hand because another test plays it; a further file played outside the theory
        // needs the same.
        var played = typeof(ScenarioFileTests).GetMethod(nameof(Scenario_holds_on_a_new_install))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => (string)a.GetData(null!).First()[0]).Append("second-start.scenario").Order().ToArray();
        Assert.Equal(shipped, played);
    }
}
