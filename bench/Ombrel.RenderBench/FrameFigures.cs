using System.Globalization;

namespace Ombrel.RenderBench;

/// <summary>One frame's figures as a build of the frames mode printed them: the fastest bare drawing's and the game's, in wall and processor ms a frame.</summary>
public sealed record FrameFigures(double BareWall, double GameWall, double BareCpu, double GameCpu)
{
    const string BareWallColumn = "fastest bare, wall ms";
    const string GameWallColumn = "game, wall ms";
    const string BareCpuColumn = "leanest bare, CPU ms";
    const string GameCpuColumn = "game, CPU ms";

    /// <summary>
    /// Reads the <paramref name="frame"/>'s row of the frames table in a run's output. The columns are found by their
    /// heads, so a build whose table has other columns besides (or in another order) still reads; a cell such as
    /// "12.34 (StaticBuffer)" gives its number.
    /// </summary>
    /// <exception cref="FormatException">No frames table with those columns, or no row for the frame in it.</exception>
    public static FrameFigures Read(IEnumerable<string> output, string frame)
    {
        string[]? head = null;
        var tables = 0;
        foreach (var line in output)
        {
            if (!line.StartsWith('|'))
            {
                continue;
            }
            var cells = line.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            if (cells[0] == "Frame")
            {
                head = cells.Contains(GameWallColumn) && cells.Contains(GameCpuColumn) && cells.Contains(BareWallColumn) && cells.Contains(BareCpuColumn) ? cells : null;
                tables += head != null ? 1 : 0;
                continue;
            }
            if (head != null && cells[0] == frame)
            {
                if (cells.Length != head.Length)
                {
                    throw new FormatException($"the {frame} row has {cells.Length} cells under {head.Length} heads: {line}");
                }
                double Cell(string column)
                {
                    var text = cells[Array.IndexOf(head, column)].Split(' ')[0];
                    return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
                        ? v
                        : throw new FormatException($"the {frame} row's \"{column}\" is no number: {line}");
                }
                return new FrameFigures(Cell(BareWallColumn), Cell(GameWallColumn), Cell(BareCpuColumn), Cell(GameCpuColumn));
            }
        }
        throw new FormatException(tables == 0
            ? $"it printed no frames table with the columns \"{GameWallColumn}\", \"{GameCpuColumn}\", \"{BareWallColumn}\" and \"{BareCpuColumn}\""
            : $"its frames table has no row for the {frame} frame (that build has no such frame? --only names the frames to compare)");
    }

    /// <summary>The median of each figure over the rounds.</summary>
    public static FrameFigures Median(IReadOnlyCollection<FrameFigures> rounds) => new(
        Percentiles.Median(rounds.Select(r => r.BareWall)), Percentiles.Median(rounds.Select(r => r.GameWall)),
        Percentiles.Median(rounds.Select(r => r.BareCpu)), Percentiles.Median(rounds.Select(r => r.GameCpu)));
}
