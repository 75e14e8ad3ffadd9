/*
 * Plays each ad scenario file through its own ScenarioHarness, one theory case per file, and
 * checks that the case list matches the files in the folder.
 */
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Ads;

/// <summary>The ad scenarios: the kits filling, the videos and interstitials on screen, the configuration server.</summary>
public sealed class AdScenarioTests
{
    [Theory]
    [InlineData("ads-shop-video.scenario", "1")]
    [InlineData("ads-failover.scenario", "1")]
    [InlineData("ads-server.scenario", null)]
    [InlineData("ads-server-down.scenario", "1")]
    [InlineData("ads-server-slow.scenario", "1")]
    [InlineData("ads-every-offer.scenario", "1")]
    [InlineData("ads-pacing-cooldown.scenario", "1")]
    [InlineData("ads-pacing-first-after.scenario", "1")]
    [InlineData("ads-pacing-every-n.scenario", "1")]
    [InlineData("ads-pacing-max.scenario", "1")]
    [InlineData("ads-pacing-none.scenario", "1")]
    [InlineData("ads-reports.scenario", "1")]
    public void Ad_scenario_holds(string file, string? scene)
    {
        using var harness = new ScenarioHarness(Path.GetFileNameWithoutExtension(file));
        // Reads from the test's output directory, so a scenario file has to be copied there by the
        // build.
        harness.Pass(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenarios", "ads", file)), scene);
    }

    [Fact]
    public void Every_ad_scenario_file_is_played()
    {
        var shipped = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "scenarios", "ads"), "*.scenario").Select(Path.GetFileName).Order();
        // Reads the theory's own InlineData by reflection, so the file name must stay the first
        // argument. Both lists are sorted and compared item by item: a file without a case, a case
        // without a file or a case listed twice fails.
        var played = typeof(AdScenarioTests).GetMethod(nameof(Ad_scenario_holds))!.GetCustomAttributes(typeof(InlineDataAttribute), false)
            .Cast<InlineDataAttribute>().Select(a => (string)a.GetData(null!).First()[0]).Order();
        Assert.Equal(shipped, played);
    }
}
