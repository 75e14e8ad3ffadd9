/*
 * Plays the balance run without offers and then with them, and turns the gathered rows into a CSV
 * table, a Markdown table and a chart. Run makes the output folder first, lets PlayOnce play each
 * run in a temporary folder, and writes files only when both runs are finished. It then prints a
 * summary line for each run. The result is the exit status: 2 when the output folder is not given
 * or cannot be made, 1 when a file cannot be written or the chart's native library is missing, 0
 * otherwise.
 */
using System.Globalization;
using System.Text;
using Ombrel.App.Cli;

namespace Ombrel.App.Report;

/// <summary>
/// --report balance: plays the levels twice from a new install in a folder of its own (the player's save is
/// never touched), without and with rewarded offers, and writes balance.csv, balance.md and balance.png into
/// the --out folder.
/// </summary>
public static class BalanceReport
{
    public static int Run(AppOptions options, TextWriter stdout, TextWriter stderr) => Run(options, stdout, stderr, BalanceChart.Save);

    /// <summary>The report with the chart drawn by <paramref name="chart"/>; 1 when only the table could be written.</summary>
    public static int Run(AppOptions options, TextWriter stdout, TextWriter stderr, Action<IReadOnlyList<BalanceRow>, string> chart)
    {
        // The pattern refuses null and an empty string alike, before any battle is played.
        if (options.Out is not { Length: > 0 } outDir)
        {
            stderr.WriteLine("--report balance needs --out DIR: the folder its table and chart are written into.");
            return 2;
        }
        // Without a level range the report covers levels 1 to 60.
        var (first, last) = options.Levels ?? (1, 60);
        try
        {
            // Made before the battles, so a bad path is reported at once and not after the whole
            // play; a folder that already exists is kept as it is.
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"--out: the folder {outDir} could not be made: {e.Message}");
            return 2;
        }
        var rows = new List<BalanceRow>();
        foreach (var offers in new[] { false, true })
        {
            // Play starts from the new install's level and not from first, because money and units
            // carry over from battle to battle. With levels 10 to 20, the earlier levels are
            // played too and only their rows are dropped. Both runs get the same seed.
            rows.AddRange(PlayOnce(offers, last, options.Seed).Where(r => r.Level >= first));
        }
        string? chartFailure = null;
        try
        {
            File.WriteAllText(Path.Combine(outDir, "balance.csv"), Csv(rows));
            File.WriteAllText(Path.Combine(outDir, "balance.md"), Markdown(rows, first, last));
            // The tables are on disk before the chart is tried, so a missing native library costs
            // only the picture. An I/O or access error from the chart goes to the outer catch, and
            // other exceptions leave Run.
            try
            {
                chart(rows, Path.Combine(outDir, "balance.png"));
            }
            catch (Exception e) when (NativeLibraryMissing(e) is { } missing)
            {
                // The chart's drawing library is native and may not have been shipped beside the program: the table stands without it.
                chartFailure = FirstSentence(missing.Message);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"The report could not be written into {outDir}: {e.Message}");
            return 1;
        }
        foreach (var offers in new[] { false, true })
        {
            var run = rows.Where(r => r.Offers == offers).ToList();
            // The level rises only after a win, so the highest level won means those before it
            // were won too. With no win in levels 5 to 10 the default is 4, and the line reads
            // "levels 5-4 won of 5-10".
            var reached = run.Where(r => r.Won).Select(r => r.Level).DefaultIfEmpty(first - 1).Max();
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(offers ? "with offers:   " : "without offers:")} levels {first}-{reached} won of {first}-{last}, {run.Count(r => !r.Won)} lost battles, {run.Sum(r => r.Seconds):0} battle seconds"));
        }
        // The status is 1 even though the tables are there, so a calling script can tell that the
        // report is incomplete.
        if (chartFailure != null)
        {
            stderr.WriteLine($"The chart could not be drawn: {chartFailure}; the table is written");
            stdout.WriteLine($"wrote balance.csv and balance.md into {outDir}");
            return 1;
        }
        stdout.WriteLine($"wrote balance.csv, balance.md and balance.png into {outDir}");
        return 0;
    }

    /// <summary>The loader's message up to its first sentence's end: the rest is a page of paths it tried.</summary>
    static string FirstSentence(string message)
    {
        var line = message.Split('\n')[0].Trim();
        // A full stop counts only when a space follows, so the dot in a library's file name does
        // not cut the message. The closing stop is trimmed because the caller goes on with a
        // semicolon.
        var end = line.IndexOf(". ", StringComparison.Ordinal);
        return (end >= 0 ? line[..end] : line).TrimEnd('.');
    }

    /// <summary>The native library failure inside <paramref name="e"/> (a type initialiser wraps the first one), or null.</summary>
    static Exception? NativeLibraryMissing(Exception e)
    {
        // Walks the chain of inner exceptions and returns the first loader failure. Null makes the
        // caller's exception filter false, so an unrelated error is not taken for a missing
        // library.
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return x;
            }
        }
        return null;
    }

    /// <summary>
    /// Plays one run in a temporary folder with a fresh GUID in its name, so the second run cannot
    /// start from the first one's save. Play is a lazy iterator: without ToList its battles would
    /// be played after the session was disposed. The session is disposed on leaving the try block,
    /// before the finally block deletes its folder.
    /// </summary>
    static IEnumerable<BalanceRow> PlayOnce(bool offers, int last, ulong? seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ombrel-balance-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var session = GameSession.Open(new SessionSettings { DataDir = folder, Scripted = true, Seed = seed, Environment = _ => null });
            // Materialised inside the session's life.
            return new BalancePlayer(session, offers).Play(last).ToList();
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    /// <summary>
    /// Numbers are written in the invariant culture, since a decimal comma would split a column.
    /// The squad needs no quotes because its units are parted by spaces:
    /// "yes,3,1,won,12.50,240,1250,D2 S1".
    /// </summary>
    public static string Csv(IEnumerable<BalanceRow> rows)
    {
        var text = new StringBuilder("offers,level,attempt,result,battle_seconds,money_earned,money_at_end,units\n");
        foreach (var r in rows)
        {
            text.Append(CultureInfo.InvariantCulture, $"{(r.Offers ? "yes" : "no")},{r.Level},{r.Attempt},{(r.Won ? "won" : "lost")},{r.Seconds:0.00},{r.Earned:0},{r.Money:0},{r.Squad}\n");
        }
        return text.ToString();
    }

    /// <summary>
    /// Writes one table for each run, keeping the rows in the order played. A run without rows
    /// still gets its heading and an empty table. Money has group separators here, unlike in the
    /// CSV: 12500 shows as 12,500.
    /// </summary>
    public static string Markdown(IReadOnlyList<BalanceRow> rows, int first, int last)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# Balance: levels {first} to {last}\n\n");
        text.Append("Played headless from a new install: buy the cheaper unit while the money covers it, merge equal units, fight; ");
        // The limit is read from the player's own constant, so the text stays true when that
        // changes.
        text.Append("after a loss try again (at most ").Append(BalancePlayer.MaxAttempts.ToString(CultureInfo.InvariantCulture)).Append(" tries). ");
        text.Append("With offers, every rewarded video offered is taken and pays.\n\n");
        foreach (var offers in new[] { false, true })
        {
            text.Append(offers ? "## With rewarded offers\n\n" : "## Without rewarded offers\n\n");
            text.Append("| level | try | result | battle s | money earned | money at the end | units |\n|---:|---:|---|---:|---:|---:|---|\n");
            foreach (var r in rows.Where(r => r.Offers == offers))
            {
                text.Append(CultureInfo.InvariantCulture, $"| {r.Level} | {r.Attempt} | {(r.Won ? "won" : "lost")} | {r.Seconds:0.0} | {r.Earned:N0} | {r.Money:N0} | {r.Squad} |\n");
            }
            text.Append('\n');
        }
        return text.ToString();
    }
}
