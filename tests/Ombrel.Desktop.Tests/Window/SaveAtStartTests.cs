using Ombrel.Desktop.Tests.Support;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Tests.Storage;
using Xunit.Abstractions;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>The program's start against a save it cannot have for itself: held by another copy, or unwritable.</summary>
public sealed class SaveAtStartTests(ITestOutputHelper log) : IDisposable
{
    const string InUse = "is in use by another running copy of the game";
    static readonly TimeSpan limit = TimeSpan.FromSeconds(60);

    readonly TempFolder folder = TempFolder.Create();

    public void Dispose() => folder.Dispose();

    [ApartTheory]
    [InlineData("new save")]
    [InlineData("existing save")]
    public async Task Of_two_copies_started_at_the_same_moment_on_one_save_exactly_one_plays(string save)
    {
        const int Pairs = 50;
        const int AtOnce = 10;
        var results = new List<string>();
        // The existing save is made by a whole run, once; each pair starts on a copy of it.
        string? existing = null;
        if (save == "existing save")
        {
            existing = folder.File("existing");
            GameProcess.PlayHeadless("frames 2\n", existing, limit);
        }
        for (var batch = 0; batch < Pairs; batch += AtOnce)
        {
            // Each pair on a thread of its own from its first line.
            var pairs = Enumerable.Range(batch, AtOnce).Select(n => Task.Run(() => RunPair(folder.File(n.ToString(System.Globalization.CultureInfo.InvariantCulture)), existing)));
            results.AddRange(await Task.WhenAll(pairs));
        }

        var failures = results.Where(r => r != "one won").ToList();
        Assert.True(failures.Count == 0, $"{failures.Count} of {Pairs} pairs went wrong; the first:\n{failures.FirstOrDefault()}");
    }

    /// <summary>
    /// Starts two copies on one data folder together, which first gets a copy of the <paramref name="existing"/> save's
    /// files when one is given; "one won" when one plays on and the other is turned away.
    /// </summary>
    static async Task<string> RunPair(string dataDir, string? existing)
    {
        if (existing != null)
        {
            Directory.CreateDirectory(dataDir);
            foreach (var file in Directory.GetFiles(existing))
            {
                File.Copy(file, Path.Combine(dataDir, Path.GetFileName(file)));
            }
        }
        // Each plays a frame, then waits for more script: a copy that got the save keeps it until its input ends.
        // Both start as a player starts the game, on the splash: a copy takes the save when it opens its session,
        // before any scene, and the splash is the start that builds the least besides.
        using var a = GameProcess.HeadlessFromSplash("frames 1\n", dataDir);
        using var b = GameProcess.HeadlessFromSplash("frames 1\n", dataDir);
        var deadline = DateTime.UtcNow + limit;
        while (!a.HasExited && !b.HasExited && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }
        var firstOut = a.HasExited ? a : b.HasExited ? b : null;
        a.CloseInput();
        b.CloseInput();
        var ended = a.WaitForExit(limit) & b.WaitForExit(limit);
        if (firstOut == null || !ended)
        {
            return $"neither was turned away:\n{a.Output}\n{b.Output}";
        }
        var other = firstOut == a ? b : a;
        return firstOut.ExitCode == 2 && firstOut.Output.Contains(InUse, StringComparison.Ordinal) && other.ExitCode == 0
            ? "one won"
            : $"exit {firstOut.ExitCode} and {other.ExitCode}:\n{firstOut.Output}\n{other.Output}";
    }

    [Fact]
    public void A_read_only_data_folder_starts_and_plays_from_its_save_and_is_left_as_it_was()
    {
        var dataDir = folder.File("data");
        GameProcess.PlayHeadless("frames 2\npref set Money float 1234\n", dataDir, limit);
        var files = Directory.GetFiles(dataDir).ToDictionary(f => f, File.ReadAllBytes);
        using var blocked = Unwritable.Make([.. files.Keys, dataDir]);
        if (!blocked.Real)
        {
            log.WriteLine("This file system cannot make a folder refuse root's writes; the store's own tests stand in for the refusal.");
            return;
        }

        using var game = GameProcess.Headless(
            "frames 30\nexpect pref Money 1234\nexpect log \"can be read but not written\"\npref set Money float 5\nexpect pref Money 5\n",
            dataDir);
        game.CloseInput();

        Assert.True(game.WaitForExit(limit), game.Output);
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.Contains("the log goes to standard error only", game.Output, StringComparison.Ordinal);
        Assert.Contains(SqlitePreferenceStore.Notice(SaveRefusal.ReadOnly), game.Output, StringComparison.Ordinal);
        blocked.Dispose();
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), Directory.GetFiles(dataDir).Order(StringComparer.Ordinal));
        Assert.All(files, f => Assert.True(f.Value.AsSpan().SequenceEqual(File.ReadAllBytes(f.Key)), f.Key + " changed"));
    }

    [ApartFact]
    public async Task A_copy_killed_while_it_saves_has_kept_every_write_it_acknowledged()
    {
        const int Kills = 20;
        // Copies on folders of their own share nothing, so several are killed at a time.
        const int AtOnce = 5;
        var random = new Random(20261223);
        var script = new System.Text.StringBuilder();
        for (var n = 1; n <= 20_000; n++)
        {
            // "print pref" answers once the write before it has returned, that is once it is committed.
            script.Append("pref set counter int ").Append(n).Append("\nprint pref counter\n");
        }
        var text = script.ToString();
        var delays = Enumerable.Range(0, Kills).Select(_ => random.Next(0, 80)).ToArray();
        for (var batch = 0; batch < Kills; batch += AtOnce)
        {
            // Each copy on a thread of its own from its start: handing it the script waits until it has read it all.
            var kills = Enumerable.Range(batch, AtOnce).Select(kill => Task.Run(() => KillWhileSaving(kill, text, delays[kill])));
            foreach (var (kill, dataDir, acknowledged) in await Task.WhenAll(kills))
            {
                var storeLog = new Ombrel.Engine.Diagnostics.Log();
                using var store = SqlitePreferenceStore.Open(dataDir, storeLog, () => new DateTime(2026, 12, 23));
                var kept = store.GetInt("counter");
                log.WriteLine($"kill {kill}: acknowledged {acknowledged}, kept {kept}{string.Concat(storeLog.Lines.Select(l => "; " + l.Text))}");
                Assert.True(kept >= acknowledged, $"kill {kill}: {acknowledged} was acknowledged, {kept} was kept");
                Assert.True(store is SqlitePreferenceStore { IsReadOnly: false }, string.Join("\n", storeLog.Lines.Select(l => l.Text)));
                // A kill is not damage: at most a line that the last, unfinished write was dropped; nothing copied aside.
                Assert.All(storeLog.Lines, l => Assert.Equal(Ombrel.Engine.Diagnostics.LogLevel.Info, l.Level));
                Assert.Equal([], Directory.GetFiles(dataDir, SqlitePreferenceStore.FileName + ".corrupt*"));
            }
        }
    }

    /// <summary>Starts a copy writing a counter, kills it <paramref name="delayMs"/> after its first acknowledged write, and gives the last value it acknowledged.</summary>
    async Task<(int Kill, string DataDir, int Acknowledged)> KillWhileSaving(int kill, string script, int delayMs)
    {
        var dataDir = folder.File("kill-" + kill);
        using var game = GameProcess.Headless(script, dataDir);
        // The driver reads the whole script before it plays it.
        game.CloseInput();
        var deadline = DateTime.UtcNow + limit;
        while (!game.Output.Contains("counter int ", StringComparison.Ordinal) && !game.HasExited && DateTime.UtcNow < deadline)
        {
            await Task.Delay(5);
        }
        Assert.False(game.HasExited, game.Output);
        await Task.Delay(delayMs);
        game.Kill();
        var line = game.Output.Split('\n').Last(l => l.StartsWith("counter int ", StringComparison.Ordinal));
        return (kill, dataDir, int.Parse(line["counter int ".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture));
    }
}
