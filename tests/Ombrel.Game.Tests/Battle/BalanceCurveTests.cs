using System.Globalization;
using System.Text;
using Ombrel.App.Report;
using Ombrel.Game.Tests.Support;
using Xunit.Abstractions;

namespace Ombrel.Game.Tests.Battle;

/// <summary>
/// The difficulty curve of the enemy layouts, played headless from a new install with the simple strategy the
/// balance report plays (buy the cheaper unit while the money covers it and a cell is free, merge equal pairs,
/// fight; on a loss retry). Prints a line per battle (run with a detailed console logger to see the table).
/// </summary>
public sealed class BalanceCurveTests(ITestOutputHelper output)
{
    const int Levels = 30;
    const int MaxBattleSeconds = 90;

    [Fact]
    public void Levels_1_to_30_are_won_with_buying_and_merging_and_the_first_ones_at_the_first_try()
    {
        using var harness = new ScenarioHarness(nameof(Levels_1_to_30_are_won_with_buying_and_merging_and_the_first_ones_at_the_first_try));
        var battles = new List<BalanceRow>();
        harness.Inspect("frames 1", session => battles.AddRange(new BalancePlayer(session, offers: false).Play(Levels)));

        var table = new StringBuilder();
        table.AppendLine("level try result  secs   earned      money  squad");
        foreach (var b in battles)
        {
            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{b.Level,5} {b.Attempt,3} {(b.Won ? "won " : "lost"),-6} {b.Seconds,5:0.0} {b.Earned,8:0} {b.Money,10:0}  {b.Squad}"));
        }
        output.WriteLine(table.ToString());

        for (var level = 1; level <= Levels; level++)
        {
            var tries = battles.Where(b => b.Level == level).ToList();
            Assert.True(tries.Count > 0 && tries[^1].Won, $"level {level} was not won within {BalancePlayer.MaxAttempts} tries:\n{table}");
        }
        Assert.All(battles.Where(b => b.Level <= 3), b => Assert.True(b.Won && b.Attempt == 1, $"level {b.Level} should be won at once with the starting money:\n{table}"));
        Assert.All(battles, b => Assert.True(b.Seconds < MaxBattleSeconds, $"level {b.Level} took {b.Seconds} s:\n{table}"));
        // Later levels ask for stronger squads: the best unit of the last win is well above the first's.
        Assert.True(BestLevel(battles[^1].Squad) >= BestLevel(battles[0].Squad) + 3, $"the squad hardly grew:\n{table}");
    }

    static int BestLevel(string squad) => squad.Split(' ', StringSplitOptions.RemoveEmptyEntries).Max(u => int.Parse(u[1..], CultureInfo.InvariantCulture));
}
