/*
 * Drives the game's real window as a desktop would: input sent through the X server moves the
 * focus and taps keys, and the tests read back what the window, the world and the saved placement
 * say. Nothing plays by itself, so time and events reach the game only while PassFor or PassUntil
 * calls the loop's Pass. Where a test plays, it opens the input, then the host, then the loop on
 * that host, and finishes the loop before the host is disposed.
 */
using System.Diagnostics;
using Ombrel.App;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Desktop.Window;
using Ombrel.Engine.Tests.Storage;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>
/// The window behaves as a desktop program: game time stops while another window has the focus, the window comes
/// back where and as big as it was left (full screen too), and it shows the game's icon.
/// </summary>
public sealed class DesktopHabitTests : IDisposable
{
    /// <summary>
    /// The X server's code for the key, since the tap goes in through X and not through Raylib's
    /// own key numbers.
    /// </summary>
    const uint KeysymF11 = 0xFFC8;

    /// <summary>
    /// xUnit makes a new instance per test, so tests share no saved placement, while the runs
    /// inside one test do.
    /// </summary>
    readonly TempFolder folder = TempFolder.Create();

    public void Dispose() => folder.Dispose();

    [WindowFact(OwnProcess = true)]
    public void Game_time_stands_still_while_another_window_has_the_focus_and_runs_on_when_it_comes_back()
    {
        using var input = Input();
        using var host = WindowHost.Open(540, 960, fullscreen: false, showStats: false);
        // X uses 0 and 1 as special focus values (none, and follow the pointer), so only a greater
        // number is a real window. It is kept to give the focus back later.
        var game = input.FocusedWindow();
        Assert.True(game > 1, "The new window did not get the keyboard focus.");
        var loop = Loop(host);
        var world = loop.Session.World;
        // A fresh process on a busy machine may take a while to its first frame.
        Assert.True(PassUntil(loop, () => world.Time.FrameCount > 0), "The game ran no frames in a focused window.");
        PassFor(loop, TimeSpan.FromSeconds(0.3));

        var other = input.TakeFocus();
        try
        {
            // The loss of focus is noticed in some later pass. Frames may still run until then, so
            // the count is read only once the pause is reported.
            Assert.True(PassUntil(loop, () => loop.PausedBecause != null), "Game time went on after the focus went to another window.");
            var frames = world.Time.FrameCount;
            // The loop is still called all this time, so an unchanged count shows that it holds
            // the frames back itself.
            PassFor(loop, TimeSpan.FromSeconds(0.5));
            Assert.Equal(frames, world.Time.FrameCount);
            Assert.Contains(world.Log.Lines, l => l.Text.Contains("Game time stands still: the window lost the focus.", StringComparison.Ordinal));

            input.Focus(game);
            Assert.True(PassUntil(loop, () => loop.PausedBecause == null), "Game time stayed stopped after the focus came back.");
            // Read after the pause has ended: the 0.3 s of passes that follow may add up to 0.45 s
            // of game time, while catching up the 0.5 s pause in them would add about 0.8 s.
            var now = world.Time.Now;
            PassFor(loop, TimeSpan.FromSeconds(0.3));
            Assert.True(world.Time.FrameCount > frames, "No game frame ran after the focus came back.");
            // The half second without the focus is not caught up.
            Assert.True(world.Time.Now - now < 0.45, $"Game time jumped by {world.Time.Now - now:0.00} s in 0.3 s after the focus came back.");
        }
        finally
        {
            input.CloseWindow(other);
            loop.Finish();
        }
    }

    [WindowFact(OwnProcess = true)]
    public void The_window_opens_where_it_was_left_full_screen_included_and_a_place_off_the_screens_gives_the_default()
    {
        using var input = Input();
        var file = WindowPlacement.FileIn(folder.File("data"));

        // First run: the default place; the player moves and sizes the window, then goes full screen and quits.
        using (var host = WindowHost.Open(null, null, fullscreen: false, showStats: false, placementFile: file))
        {
            // Taken before the window is changed, to show further down that 500x820 is not simply
            // the default size.
            var first = host.Placement!;
            var loop = Loop(host);
            Raylib.SetWindowSize(500, 820);
            Raylib.SetWindowPosition(30, 20);
            PassFor(loop, TimeSpan.FromSeconds(0.2));
            Assert.Equal(new WindowPlacement(30, 20, 500, 820, false), host.Placement);
            input.TapKey(KeysymF11);
            Assert.True(PassUntil(loop, () => host.Placement!.Fullscreen), "F11 did not make the window full screen.");
            loop.Finish();
            Assert.NotEqual((first.Width, first.Height), (500, 820));
        }
        // The rectangle saved is still the windowed one although the run ended in full screen; the
        // second run's F11 needs it to go back to.
        Assert.Equal(new WindowPlacement(30, 20, 500, 820, true), WindowPlacement.Load(file, out _));

        // Second run: full screen at once; F11 goes back to the window as it was left.
        using (var host = WindowHost.Open(null, null, fullscreen: false, showStats: false, placementFile: file))
        {
            var loop = Loop(host);
            Assert.True(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), "The window did not open full screen as it was left:\n" + string.Join("\n", loop.Session.World.Log.Lines.Select(l => l.Text)));
            input.TapKey(KeysymF11);
            Assert.True(PassUntil(loop, () => !host.Placement!.Fullscreen), "F11 did not leave full screen.");
            PassFor(loop, TimeSpan.FromSeconds(0.2));
            // Asks the window itself rather than the host's record of it.
            var at = Raylib.GetWindowPosition();
            Assert.Equal((30, 20, 500, 820), ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            loop.Finish();
        }

        // A place that no longer fits (a bigger monitor gone): the default place, said in the log.
        Assert.Null(new WindowPlacement(900, 10, 600, 900, false).Save(file));
        // The saved rectangle reaches to x = 1500 and y = 910, so this run needs a screen smaller
        // than that in at least one direction.
        using (var host = WindowHost.Open(null, null, fullscreen: false, showStats: false, placementFile: file))
        {
            var monitor = Raylib.GetCurrentMonitor();
            var loop = Loop(host);
            var at = Raylib.GetWindowPosition();
            Assert.True(at.X + Raylib.GetScreenWidth() <= Raylib.GetMonitorWidth(monitor) && at.Y + Raylib.GetScreenHeight() <= Raylib.GetMonitorHeight(monitor),
                $"The window at {at} ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}) is off the {Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)} screen.");
            Assert.Contains(loop.Session.World.Log.Lines, l => l.Text.Contains("does not fit the screens now", StringComparison.Ordinal));
            loop.Finish();
        }
    }

    [WindowFact(OwnProcess = true)]
    public void The_window_shows_the_desktop_entrys_icon()
    {
        using var input = Input();
        using var host = WindowHost.Open(540, 960, fullscreen: false, showStats: false);
        var icon = input.IconOf(input.FocusedWindow());
        Assert.True(icon != null, "The window has no icon (_NET_WM_ICON).");
        var png = Picture.Load(Path.Combine(RepoRoot(), "packaging", "ombrel.png"));
        Assert.Equal((png.Width, png.Height), (icon.Value.Width, icon.Value.Height));
        // The middle pixel is the entry's own (the icon is that picture, not a stand-in).
        var (x, y) = (png.Width / 2, png.Height / 2);
        // Pixels lie row by row, so in a 256x256 icon the middle one is 128 * 256 + 128 = 32896.
        // Each cast below keeps the lowest byte: 0xFF102030 shifted by 16 ends in 0x10, the red.
        // Alpha is not compared.
        var argb = icon.Value.Argb[(y * png.Width) + x];
        var expected = png.At(x, y);
        Assert.Equal((expected.R, expected.G, expected.B), ((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb));
    }

    static FakeInput Input() => FakeInput.Open() ?? throw new InvalidOperationException("The X server's test extension (libXtst) is needed to move the focus.");

    /// <summary>
    /// The session is opened by the loop through this function, with the host's view size at that
    /// moment. Its environment lookup answers null to every name, so the machine's variables do not
    /// reach the session that way.
    /// </summary>
    PlayLoop Loop(WindowHost host) => new(host, () => GameSession.Open(new SessionSettings
    {
        DataDir = folder.File("data"),
        Scripted = true,
        ScreenWidth = host.View.Width,
        ScreenHeight = host.View.Height,
        Sound = host.Sound,
        Environment = _ => null,
    }), "1", folder.File("pictures"), stats: false);

    static void PassFor(PlayLoop loop, TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            loop.Pass();
        }
    }

    /// <summary>
    /// The condition is tested before the time limit, so one already true needs no pass, and one
    /// met by the last pass counts even if that pass ended after 3 s. Running out of time gives
    /// false, which lets each caller word its own fault.
    /// </summary>
    static bool PassUntil(PlayLoop loop, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(3))
            {
                return false;
            }
            loop.Pass();
        }
        return true;
    }

    /// <summary>
    /// Climbs from the folder the tests run in until one holds Ombrel.slnx; above the file system's
    /// root Parent is null, which ends the search.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ombrel.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository's root (Ombrel.slnx) is not above the test's folder.");
    }
}
