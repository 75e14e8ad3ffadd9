/*
 * Draws the rows of a balance report into one PNG. Save splits them by Offers and turns each run
 * into arrays that share one index: place on the level axis, money and seconds. Money is plotted
 * as its base-10 logarithm on the left axis, seconds as they are on the right. Mark then lays win
 * and loss markers over the money line, and Money turns the logarithms on the axis back into short
 * amounts.
 */
using System.Globalization;
using ScottPlot;

namespace Ombrel.App.Report;

/// <summary>The balance chart: money at the end of each battle (log scale) and battle length over the levels, for both runs, wins and losses marked.</summary>
public static class BalanceChart
{
    public static void Save(IReadOnlyList<BalanceRow> rows, string path)
    {
        var plot = new Plot();
        plot.Title("Money and battle length over the levels");
        plot.XLabel("level (each battle; a retry stands a little to the right)");
        plot.Axes.Left.Label.Text = "money at the end (log scale)";
        plot.Axes.Right.Label.Text = "battle seconds";

        foreach (var offers in new[] { false, true })
        {
            var run = rows.Where(r => r.Offers == offers).ToList();
            if (run.Count == 0)
            {
                // A run without rows gets neither lines nor legend entries.
                continue;
            }
            // Tries stand 0.15 apart: the third try at level 7 is at 7.3, and a sixth at 7.75,
            // still short of level 8.
            var xs = run.Select(r => r.Level + ((r.Attempt - 1) * 0.15)).ToArray();
            // Amounts below 1 are raised to 1, because the logarithm of 0 is minus infinity; 1,000
            // becomes 3.
            var money = run.Select(r => Math.Log10(Math.Max(1.0, r.Money))).ToArray();
            var seconds = run.Select(r => (double)r.Seconds).ToArray();
            var colour = offers ? Colors.DarkOrange : Colors.SteelBlue;

            var m = plot.Add.Scatter(xs, money);
            m.Color = colour;
            m.MarkerSize = 0;
            m.LegendText = offers ? "money, with offers" : "money, without offers";

            var s = plot.Add.Scatter(xs, seconds);
            s.Color = colour.WithAlpha(0.55);
            s.LinePattern = LinePattern.Dashed;
            s.MarkerSize = 0;
            // On the left axis a length of 6 seconds would be read as 10^6 of money.
            s.Axes.YAxis = plot.Axes.Right;
            s.LegendText = offers ? "battle seconds, with offers" : "battle seconds, without offers";

            Mark(plot, xs, money, run, won: true, Colors.ForestGreen, MarkerShape.FilledCircle);
            Mark(plot, xs, money, run, won: false, Colors.Crimson, MarkerShape.Eks);
        }
        // The plotted values are exponents, so whole ticks are powers of ten: a tick at 3 is
        // labelled "1k".
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
        {
            IntegerTicksOnly = true,
            LabelFormatter = y => Money(Math.Pow(10, y)),
        };
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, 1400, 800);
    }

    static void Mark(Plot plot, double[] xs, double[] ys, List<BalanceRow> run, bool won, Color colour, MarkerShape shape)
    {
        // Positions are picked, not rows, because xs and ys are matched to run by index alone.
        var picked = Enumerable.Range(0, run.Count).Where(i => run[i].Won == won).ToArray();
        if (picked.Length == 0)
        {
            return;
        }
        var markers = plot.Add.Markers(picked.Select(i => xs[i]).ToArray(), picked.Select(i => ys[i]).ToArray(), shape, won ? 5 : 9, colour);
        markers.LegendText = won ? "won" : "lost";
    }

    /// <summary>
    /// The arms run from the largest bound down and the first that fits wins: 2,500,000 gives
    /// "2.5M", and 1e16 gives "1e16".
    /// </summary>
    static string Money(double v) => v switch
    {
        >= 1e15 => "1e" + Math.Round(Math.Log10(v)).ToString(CultureInfo.InvariantCulture),
        >= 1e12 => (v / 1e12).ToString("0.#", CultureInfo.InvariantCulture) + "T",
        >= 1e9 => (v / 1e9).ToString("0.#", CultureInfo.InvariantCulture) + "B",
        >= 1e6 => (v / 1e6).ToString("0.#", CultureInfo.InvariantCulture) + "M",
        >= 1e3 => (v / 1e3).ToString("0.#", CultureInfo.InvariantCulture) + "k",
        _ => v.ToString("0", CultureInfo.InvariantCulture),
    };
}
