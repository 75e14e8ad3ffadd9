using System.Diagnostics;
using System.Numerics;
using Ombrel.App;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Engine.Tests.Storage;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>
/// Plays a first level in the real window (fresh install, buy, merge, fight, win, next level) and checks the
/// pictures it took: not blank, the money counter's text and the unit on the board standing out from what is
/// around them, the result panel over the board.
/// </summary>
public sealed class WindowPlayTests : IDisposable
{
    const int Width = 540;
    const int Height = 960;

    readonly TempFolder folder = TempFolder.Create();

    /// <summary>The program's windows go to an X server of the test's own, so the test runs beside the others.</summary>
    readonly VirtualDisplay display = VirtualDisplay.ForChildren();

    public void Dispose()
    {
        display.Dispose();
        folder.Dispose();
    }

    [WindowFact(Apart = true)]
    public void A_scripted_level_plays_in_the_window_and_its_screenshots_show_the_board_and_the_ui()
    {
        var script = Path.Combine(AppContext.BaseDirectory, "scenarios", "window-level.scenario");
        var (status, output) = RunProgram("--script", script, "--data-dir", folder.File("data"), "--windowed", $"{Width}x{Height}", "--scene", "1", "--screenshots-only");
        Assert.True(status == 0, $"The scripted level failed (status {status}):\n{output}");

        var layout = Layout.Measure(folder.File("layout"));
        var shots = new[] { "fresh", "unlocked", "merge", "battle", "result", "next-level" }
            .ToDictionary(n => n, n => Picture.Load(folder.File(n + ".png")));
        foreach (var (name, shot) in shots)
        {
            Assert.True(shot.Width == Width && shot.Height == Height, $"{name}.png is {shot.Width}x{shot.Height}, not the window's {Width}x{Height}.");
            Assert.True(shot.DistinctColours() > 300, $"{name}.png looks blank: {shot.DistinctColours()} colours.");
        }

        var fresh = shots["fresh"];
        // The money counter: its text stands out from the box behind it.
        var m = layout.Money;
        Assert.True(fresh.ShareDifferentFrom(m.X, m.Y, m.Width, m.Height, MostCommon(fresh, m), 80f) > 0.03f, "The money counter's area shows no text.");
        // The unit in Cell1 differs from the same spot of the empty Cell4 (the same board behind it).
        foreach (var name in new[] { "fresh", "merge", "next-level" })
        {
            var shot = shots[name];
            var unit = shot.Mean(layout.Unit.X - 8, layout.Unit.Y - 8, 16, 16);
            var empty = shot.Mean(layout.EmptyCell.X - 8, layout.EmptyCell.Y - 8, 16, 16);
            Assert.True(Vector3.Distance(unit, empty) > 40f, $"{name}.png: the unit in Cell1 ({unit}) does not stand out from the empty cell ({empty}).");
        }
        // The result panel covers the board: the middle of the screen changed from the fresh start.
        var result = shots["result"];
        var middle = new Vector2(Width / 2f, Height / 2f);
        var before = fresh.Mean(middle.X - 100, middle.Y - 100, 200, 200);
        var after = result.Mean(middle.X - 100, middle.Y - 100, 200, 200);
        Assert.True(Vector3.Distance(before, after) > 30f, $"result.png: the middle looks as before the battle ({before} vs {after}); no result panel.");
    }

    [WindowFact(Apart = true)]
    public void A_script_in_the_window_starts_over_on_a_new_save_and_ends_where_the_player_quits()
    {
        var script = folder.File("start-over.scenario");
        File.WriteAllText(script, """
            pref set FirstLogin int 3
            pref set Marker int 7
            frames 1
            press SettingsButton
            press StartOver
            press ConfirmStartOver
            expect pref Marker absent
            expect scene 1
            frames 2
            press SettingsButton
            press QuitGame
            expect pref Marker 99
            """);
        var data = folder.File("data");
        var (status, output) = RunProgram("--script", script, "--data-dir", data, "--windowed", $"{Width}x{Height}", "--scene", "1", "--screenshots-only");
        Assert.True(status == 0, $"The script failed (status {status}):\n{output}");
        Assert.Contains("line 11: the player quits; the script ends here (1 command(s) not played)", output, StringComparison.Ordinal);

        using var session = GameSession.Open(new SessionSettings { DataDir = data, Scripted = true, ScreenWidth = Width, ScreenHeight = Height });
        Assert.Null(session.World.Prefs.KindOf("Marker"));
    }

    [WindowFact(Apart = true)]
    public void What_a_player_needs_to_see_is_on_screen_in_the_window()
    {
        var script = Path.Combine(AppContext.BaseDirectory, "scenarios", "window-player.scenario");
        var (status, output) = RunProgram("--script", script, "--data-dir", folder.File("data"), "--windowed", $"{Width}x{Height}", "--scene", "1", "--screenshots-only");
        Assert.True(status == 0, $"The scripted session failed (status {status}):\n{output}");
        var shots = new[] { "board", "drag", "panel", "daily", "full-board", "strike", "boss", "help", "settings", "cards" }
            .ToDictionary(n => n, n => Picture.Load(folder.File($"player-{n}.png")));
        foreach (var (name, shot) in shots)
        {
            Assert.True(shot.DistinctColours() > 300, $"player-{name}.png looks blank: {shot.DistinctColours()} colours.");
        }
        // Holding a unit changes the picture of the board around it: its merge target is outlined.
        var board = shots["board"];
        var drag = shots["drag"];
        Assert.True(Vector3.Distance(board.Mean(0, 440, Width, 260), drag.Mean(0, 440, Width, 260)) > 2f, "Holding a unit left the board as it was.");
    }

    [WindowFact(Apart = true)]
    public void A_normal_run_keeps_the_console_quiet_and_the_settings_start_over_on_a_new_save_and_quit()
    {
        using var input = FakeInput.Open(display.Name);
        Assert.True(input != null, $"The test's own X display {display.Name} cannot be opened.");
        var data = folder.File("quiet");
        var (gear, quit, startOver, confirm) = SettingsLayout(folder.File("layout"));
        // A save with progress in it, which starting over must delete.
        using (var seedLog = new Ombrel.Engine.Diagnostics.Log())
        using (var save = Ombrel.Engine.Storage.SqlitePreferenceStore.Open(data, seedLog, () => DateTime.UnixEpoch))
        {
            save.SetInt("LevelNumber", 7);
        }
        var start = ProgramProcess.StartInfo(["--windowed", $"{Width}x{Height}", "--data-dir", data, "--scene", "1"], display);
        start.WorkingDirectory = folder.Path;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var log = Path.Combine(data, GameSession.LogFileName);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !(File.Exists(log) && File.ReadAllText(log).Contains("Font", StringComparison.Ordinal)))
        {
            Thread.Sleep(100);
        }
        Thread.Sleep(1500);
        // Without a window manager the window is centred on the 1280x1024 display.
        var (x0, y0) = ((1280 - Width) / 2, (1024 - Height) / 2);
        void Click(Vector2 at)
        {
            input!.QuickClicks(x0 + (int)at.X, y0 + (int)at.Y, 1);
            Thread.Sleep(700);
        }
        Click(gear);
        Click(startOver);
        Click(confirm);
        // The game starts again on a new save; then Quit.
        Thread.Sleep(1500);
        Click(gear);
        Click(quit);
        var quitted = process.WaitForExit(TimeSpan.FromSeconds(20));
        if (!quitted)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        var printed = (stdout.Result + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(quitted, "Quit in the settings did not end the game.");
        Assert.Equal(0, process.ExitCode);
        Assert.True(printed.Length == 0, "The console got:\n" + string.Join("\n", printed));
        var kept = File.ReadAllText(log);
        Assert.Contains("The player starts over: the save is deleted.", kept, StringComparison.Ordinal);
        // Started past the splash, and started over, the game asks for its banner as the splash would have.
        var over = kept.IndexOf("The player starts over", StringComparison.Ordinal);
        Assert.Contains("Showing banner ad", kept[..over], StringComparison.Ordinal);
        Assert.Contains("Showing banner ad", kept[over..], StringComparison.Ordinal);
        using (var log2 = new Ombrel.Engine.Diagnostics.Log())
        using (var save = Ombrel.Engine.Storage.SqlitePreferenceStore.Open(data, log2, () => DateTime.UnixEpoch))
        {
            Assert.False(save.HasKey("LevelNumber"), "The level reached survived starting over.");
            Assert.Equal(1, save.GetInt("FirstLogin"));
        }
    }

    /// <summary>The centres of the gear button and of the settings panel's buttons, on a headless copy of the game scene.</summary>
    static (Vector2 Gear, Vector2 Quit, Vector2 StartOver, Vector2 Confirm) SettingsLayout(string dataDir)
    {
        // With the banner up, as in the window: the panels lie in the part of the screen it leaves.
        using var session = GameSession.Open(new SessionSettings { DataDir = dataDir, Scripted = true, ScreenWidth = Width, ScreenHeight = Height, Ads = "fill,latency:0.5" });
        session.OpenFirstScene("1");
        session.RunFrames(1);
        Ombrel.Game.Panels.Splash.AskForBanner();
        session.RunFrames(60);
        Assert.True(session.World.Screen.InsetBottom > 0f, "No banner came up for the layout.");
        Vector2 Centre(string name)
        {
            var found = new List<Ombrel.Engine.Scene.Node>();
            session.World.FindNodes(name, found);
            return Assert.Single(found).GetComponent<UiRect>()!.ScreenRect.Center;
        }
        var gear = Centre("SettingsButton");
        var button = session.World.Components.OfType<Ombrel.Engine.Ui.UiButton>().First(b => b.Node.Name == "SettingsButton");
        button.Click();
        session.RunFrames(1);
        var quit = Centre("QuitGame");
        var startOver = Centre("StartOver");
        session.World.Components.OfType<Ombrel.Engine.Ui.UiButton>().First(b => b.Node.Name == "StartOver").Click();
        session.RunFrames(1);
        return (gear, quit, startOver, Centre("ConfirmStartOver"));
    }

    /// <summary>The most common colour of a rectangle (the box behind a label).</summary>
    static Vector3 MostCommon(Picture p, ScreenRect r)
    {
        var counts = new Dictionary<(byte, byte, byte), int>();
        for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
        {
            for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                var c = p.At(x, y);
                var k = ((byte)(c.R / 8), (byte)(c.G / 8), (byte)(c.B / 8));
                counts[k] = counts.GetValueOrDefault(k) + 1;
            }
        }
        var (r8, g8, b8) = counts.MaxBy(kv => kv.Value).Key;
        return new Vector3((r8 * 8) + 4, (g8 * 8) + 4, (b8 * 8) + 4);
    }

    (int Status, string Output) RunProgram(params string[] args)
    {
        var (status, output, error) = ProgramProcess.Run(folder.Path, args, display: display);
        return (status, output + error);
    }

    /// <summary>Where things are on a 540x960 screen, measured on a headless copy of the same fresh start.</summary>
    sealed record Layout(ScreenRect Money, Vector2 Unit, Vector2 EmptyCell)
    {
        public static Layout Measure(string dataDir)
        {
            using var session = GameSession.Open(new SessionSettings { DataDir = dataDir, Scripted = true, ScreenWidth = Width, ScreenHeight = Height });
            session.OpenFirstScene("1");
            session.RunFrames(1);
            var world = session.World;
            Ombrel.Engine.Scene.Node Find(string name)
            {
                var found = new List<Ombrel.Engine.Scene.Node>();
                world.FindNodes(name, found);
                return Assert.Single(found);
            }
            var cam = world.MainCamera!;
            Vector2 Body(Ombrel.Engine.Scene.Node cell)
            {
                var s = cam.WorldToScreen(cell.Position + new Vector3(0f, GameContent.RestHeight + 0.8f, 0f))!.Value;
                return new Vector2(s.X, s.Y);
            }
            return new Layout(Find("moneyText").GetComponent<UiRect>()!.ScreenRect, Body(Find("Cell1")), Body(Find("Cell4")));
        }
    }
}
