/*
 * Runs the balance report and checks the files it writes: a CSV table, the same table in Markdown,
 * and a PNG chart. Most tests go through AppEntry.Run; the one for a missing chart library calls
 * BalanceReport.Run directly, so that it can pass in a drawing function that fails. The rest check
 * that a bad level range or a missing output folder ends with status 2.
 */
using Ombrel.App;
using Ombrel.App.Cli;

namespace Ombrel.App.Tests.Report;

/// <summary>--report balance: the table and the chart of a short run, and the flags it needs.</summary>
public sealed class BalanceReportTests : IDisposable
{
    /// <summary>
    /// Only a path: the report has to create the folder itself, and the bad-range test relies on it
    /// not existing beforehand.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "ombrel-report-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Levels_1_to_3_give_a_row_per_battle_of_both_runs_as_CSV_and_Markdown_and_a_PNG_chart()
    {
        var output = new StringWriter();
        // Both streams go to one writer, so the failure message below shows everything the run
        // said.
        var status = AppEntry.Run(["--report", "balance", "--levels", "2-3", "--out", folder], output, output, new StringReader(""));
        Assert.True(status == 0, output.ToString());

        var csv = File.ReadAllLines(Path.Combine(folder, "balance.csv"));
        Assert.Equal("offers,level,attempt,result,battle_seconds,money_earned,money_at_end,units", csv[0]);
        var rows = csv.Skip(1).Select(l => l.Split(',')).ToList();
        foreach (var offers in new[] { "no", "yes" })
        {
            // Level 1 is played but left out; the first levels are won at the first try.
            var run = rows.Where(r => r[0] == offers).ToList();
            // Exactly one row for each level, so a lost and repeated battle would fail here as an
            // extra row.
            Assert.Equal(["2", "3"], run.Select(r => r[1]));
            Assert.All(run, r => Assert.Equal("won", r[3]));
            Assert.All(run, r => Assert.True(float.Parse(r[4], System.Globalization.CultureInfo.InvariantCulture) > 0f));
            // The units column is a list such as "D1 S2": a D or S with a number, separated by
            // single spaces.
            Assert.All(run, r => Assert.Matches("^([DS][0-9]+ ?)+$", r[7]));
        }
        Assert.Contains("| 3 | 1 | won |", File.ReadAllText(Path.Combine(folder, "balance.md")), StringComparison.Ordinal);
        var png = File.ReadAllBytes(Path.Combine(folder, "balance.png"));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    /// <summary>
    /// The same failure in two shapes: thrown directly, and wrapped in a type initializer's
    /// exception. The wrapped message spans several lines, yet the report must still say it in one.
    /// </summary>
    public static TheoryData<Exception> NativeFailures => new()
    {
        new DllNotFoundException("Unable to load shared library 'libSkiaSharp'"),
        new TypeInitializationException("SkiaSharp.SKImageInfo", new DllNotFoundException(
            "Unable to load shared library 'libSkiaSharp' or one of its dependencies. In order to help diagnose loading problems, consider strace: \n/opt/libSkiaSharp.so: cannot open shared object file\n")),
    };

    [Theory]
    [MemberData(nameof(NativeFailures))]
    public void Without_the_charts_native_library_the_table_is_still_written_and_one_line_says_so(Exception failure)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var options = AppOptions.Parse(["--report", "balance", "--levels", "1-1", "--out", folder]);
        // The last argument stands in for the chart drawing and throws. The status is then 1,
        // although both table files are written.
        var status = Ombrel.App.Report.BalanceReport.Run(options, stdout, stderr, (_, _) => throw failure);

        Assert.Equal(1, status);
        var said = Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("The chart could not be drawn: Unable to load shared library 'libSkiaSharp'", said, StringComparison.Ordinal);
        Assert.EndsWith("; the table is written", said, StringComparison.Ordinal);
        Assert.Contains("wrote balance.csv and balance.md", stdout.ToString(), StringComparison.Ordinal);
        // More than the header line, so at least one battle was recorded.
        Assert.True(File.ReadAllLines(Path.Combine(folder, "balance.csv")).Length > 1);
        Assert.True(File.Exists(Path.Combine(folder, "balance.md")));
        Assert.False(File.Exists(Path.Combine(folder, "balance.png")));
    }

    /// <summary>
    /// A reversed range, a level below 1, a word that is not a number and a range that is too long.
    /// </summary>
    [Theory]
    [InlineData("--levels", "5-2")]
    [InlineData("--levels", "0-3")]
    [InlineData("--levels", "1-x")]
    [InlineData("--levels", "1-100000")]
    public void A_bad_level_range_is_turned_away_with_a_message(string flag, string value)
    {
        var output = new StringWriter();
        var status = AppEntry.Run(["--report", "balance", flag, value, "--out", folder], output, output, new StringReader(""));
        Assert.Equal(2, status);
        Assert.Contains("--levels needs FIRST-LAST", output.ToString(), StringComparison.Ordinal);
        // The range is refused before the output folder is created.
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Without_an_out_folder_the_report_says_what_it_needs()
    {
        var output = new StringWriter();
        Assert.Equal(2, AppEntry.Run(["--report", "balance", "--levels", "1-2"], output, output, new StringReader("")));
        Assert.Contains("needs --out DIR", output.ToString(), StringComparison.Ordinal);
    }
}
