/*
 * Plays scenario files through a harness that each test creates under its own name and disposes at
 * the end. The last test compares the files in the output directory with the names played here, so
 * adding a scenario means adding a row to the theory.
 */
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Scenarios;

/// <summary>The shipped scenario files, each played as a new install through the scenario driver.</summary>
public sealed class ScenarioFileTests
{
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
    [InlineData("levels.scenario")]
    public void Scenario_holds_on_a_new_install(string file)
    {
        using var harness = new ScenarioHarness(Path.GetFileNameWithoutExtension(file));
        harness.PassFile(file);
    }

    [Fact]
    public void A_second_run_on_the_same_store_restores_the_first()
    {
        using var harness = new ScenarioHarness(nameof(A_second_run_on_the_same_store_restores_the_first));
        harness.PassFile("fresh-install.scenario");
        // Needs the same harness, after the first file: it starts from what that run stored.
        harness.PassFile("second-start.scenario");
    }

    [Fact]
    public void Every_scenario_file_is_played_by_a_test()
    {
        var shipped = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "scenarios"), "*.scenario").Select(Path.GetFileName).Order().ToArray();
        // Reads the file name from each theory row; InlineData ignores the method passed to
        // GetData, hence the null. The second-start file has no row, so it is appended by hand.
        var played = typeof(ScenarioFileTests).GetMethod(nameof(Scenario_holds_on_a_new_install))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => (string)a.GetData(null!).First()[0]).Append("second-start.scenario").Order().ToArray();
        // Both lists are sorted, so this fails on a file without a row, a row without a file, or a
        // repeated row.
        Assert.Equal(shipped, played);
    }
}
