using System.Numerics;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Tests.Storage;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>A game started from a desktop menu whose save is held by another: its refusal must be seen, not only printed.</summary>
public sealed class SaveInUseWindowTests : IDisposable
{
    const string InUse = "is in use by another running copy of the game";
    static readonly TimeSpan limit = TimeSpan.FromSeconds(60);

    readonly TempFolder folder = TempFolder.Create();

    /// <summary>The program's windows go to an X server of the test's own, so the test runs beside the others.</summary>
    readonly VirtualDisplay display = VirtualDisplay.ForChildren();

    public void Dispose()
    {
        display.Dispose();
        folder.Dispose();
    }

    [WindowFact(Apart = true)]
    public void In_the_window_the_copy_that_is_turned_away_shows_why_in_a_window_of_its_own()
    {
        var dataDir = folder.File("held");
        using var holder = GameProcess.Headless("frames 1\n", dataDir);
        var deadline = DateTime.UtcNow + limit;
        while (!File.Exists(Path.Combine(dataDir, SqlitePreferenceStore.FileName)) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }
        Thread.Sleep(500);

        using var turnedAway = GameProcess.StartOn(display, "", "--data-dir", dataDir, "--windowed", "540x960");

        // Without a window of its own it would print its message and end at once; with one it waits to be closed.
        var said = DateTime.UtcNow + limit;
        while (!turnedAway.Output.Contains(InUse, StringComparison.Ordinal) && !turnedAway.HasExited && DateTime.UtcNow < said)
        {
            Thread.Sleep(20);
        }
        Assert.Contains(InUse, turnedAway.Output, StringComparison.Ordinal);
        Assert.False(turnedAway.WaitForExit(TimeSpan.FromSeconds(2)), $"exit {(turnedAway.HasExited ? turnedAway.ExitCode : -1)}:\n{turnedAway.Output}");
        Assert.False(holder.HasExited, holder.Output);
    }

    [WindowFact(Apart = true)]
    public void A_save_that_cannot_be_written_plays_with_the_notice_along_the_bottom_of_the_game_above_the_banner()
    {
        var dataDir = folder.File("read-only");
        GameProcess.PlayHeadless("frames 2\n", dataDir, limit);
        var shots = folder.File("shots");
        Directory.CreateDirectory(shots);
        var writable = Path.Combine(shots, "writable.png");
        var readOnly = Path.Combine(shots, "read-only.png");
        Assert.True(RunWindowed(dataDir, writable) == 0);
        using (var blocked = Ombrel.Engine.Tests.Storage.Unwritable.Make([.. Directory.GetFiles(dataDir), dataDir]))
        {
            if (!blocked.Real)
            {
                return; // this file system cannot refuse root a write; the store's own tests stand in for the refusal
            }
            Assert.True(RunWindowed(dataDir, readOnly) == 0);
        }
        Picture.Keep(shots, "save-notice-");

        var before = Picture.Load(writable);
        var after = Picture.Load(readOnly);
        // The banner's top edge: the first row from the bottom, left of its text, that is no longer AdMob blue.
        var bannerTop = before.Height - 1;
        while (bannerTop > before.Height / 2 && Vector3.Distance(before.Mean(60, bannerTop - 1, 60, 1), Picture.AdmobBlue) < 40f)
        {
            bannerTop--;
        }
        Assert.True(before.Height - bannerTop >= 40, $"no banner along the bottom (it starts at row {bannerTop})");

        // The banner is whole with the notice up: not one of its rows is covered.
        for (var y = bannerTop + 2; y < after.Height; y += 4)
        {
            var row = after.Mean((after.Width / 2f) - 60, y, 120, 1);
            Assert.True(Vector3.Distance(row, before.Mean((before.Width / 2f) - 60, y, 120, 1)) < 30f, $"row {y} of the banner is covered ({row})");
        }
        // The notice's red runs right above it, where the same start on a writable folder shows the game.
        var strip = after.Mean(0, bannerTop - 4, after.Width, 2);
        Assert.True(strip.X > 120 && strip.Y < 60 && strip.Z < 60, $"the strip above the banner is {strip}, not the notice's red");
        Assert.True(Vector3.Distance(strip, before.Mean(0, bannerTop - 4, before.Width, 2)) > 60f, "the strip was there without the notice");
        // The rest of the screen is the game as usual.
        Assert.True(Vector3.Distance(after.Mean(0, 100, after.Width, 600), before.Mean(0, 100, before.Width, 600)) < 20f);
    }

    int RunWindowed(string dataDir, string screenshot)
    {
        var script = folder.File(Path.GetFileNameWithoutExtension(screenshot) + ".scenario");
        // From the splash, which puts the banner up once a network fills.
        File.WriteAllText(script, $"seconds 5.2\nexpect scene Game\nexpect ad banner admob\nseconds 1\nscreenshot {screenshot}\n");
        // Only the frame the screenshot keeps is drawn: the notice and the banner are placed by the game, not by drawing.
        using var game = GameProcess.StartOn(display, "", "--data-dir", dataDir, "--windowed", "540x960", "--ads", "fill,latency:0.5", "--screenshots-only", "--script", script);
        game.CloseInput();
        Assert.True(game.WaitForExit(limit), game.Output);
        Assert.True(File.Exists(screenshot), game.Output);
        return game.ExitCode;
    }
}
