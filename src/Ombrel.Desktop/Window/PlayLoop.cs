using Ombrel.App;
using Ombrel.Engine.App;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Time;
using Ombrel.Game.Panels;
using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>
/// One pass of the played window at a time. Game time advances in fixed frames of 1/60 s decoupled from drawing: a
/// slow drawn frame runs several game frames, a fast one draws without advancing, a long stall is capped. While the
/// window is minimised or another window has the focus no game time passes, and none is caught up when it comes back.
/// </summary>
internal sealed class PlayLoop
{
    readonly WindowHost host;
    readonly Func<GameSession> open;
    readonly string screenshotFolder;
    readonly bool stats;
    readonly PointerBridge pointer = new();
    readonly FrameStepper stepper;
    RealTimestamp last;
    bool bannerDue;
    string? pausedBecause;

    /// <param name="open">Opens the session, and again after starting over.</param>
    /// <param name="scene">The scene the first session opens with (null: the splash).</param>
    public PlayLoop(WindowHost host, Func<GameSession> open, string? scene, string screenshotFolder, bool stats)
        : this(host, open(), open, scene, screenshotFolder, stats)
    {
    }

    /// <param name="first">The session the window opened with.</param>
    /// <param name="open">Opens a session again after starting over.</param>
    /// <param name="scene">The scene the first session opens with (null: the splash).</param>
    public PlayLoop(WindowHost host, GameSession first, Func<GameSession> open, string? scene, string screenshotFolder, bool stats)
    {
        this.host = host;
        this.open = open;
        this.screenshotFolder = screenshotFolder;
        this.stats = stats;
        Session = first;
        host.LoadContent(Session.World.Log);
        Session.OpenFirstScene(scene);
        bannerDue = SkipsTheSplash(Session.World);
        stepper = new FrameStepper(Session.World.Time.FrameStep);
        last = RealTimestamp.Now;
    }

    public GameSession Session { get; private set; }

    /// <summary>Why game time stands still now ("the window is minimised"), or null while it runs.</summary>
    public string? PausedBecause => pausedBecause;

    /// <summary>Whether the scene just opened is past the splash, which alone asks for the banner.</summary>
    static bool SkipsTheSplash(World world) => world.FindFirst<Splash>() == null;

    /// <summary>Runs one pass: input, the game frames due, a drawn frame. False when the game asked to quit.</summary>
    public bool Pass()
    {
        var frameStart = RealTimestamp.Now;
        var world = Session.World;
        var pause = Raylib.IsWindowMinimized() ? "the window is minimised" : !Raylib.IsWindowFocused() ? "the window lost the focus" : null;
        if (pause != pausedBecause)
        {
            world.Log.Info(pause != null ? $"Game time stands still: {pause}." : "Game time runs again.");
            pausedBecause = pause;
        }
        if (pause != null)
        {
            // No game frames, and no catch-up when the window comes back. A window behind others is still drawn
            // (it may be uncovered), a minimised one is not.
            Raylib.PollInputEvents();
            if (!Raylib.IsWindowMinimized())
            {
                host.SyncScreen(world);
                host.DrawAndCapture(world);
            }
            Raylib.WaitTime(0.05);
            stepper.Reset();
            last = RealTimestamp.Now;
            return true;
        }
        host.SyncScreen(world);
        host.HandleKeys(world, screenshotFolder);
        pointer.Poll(world.Pointer, host.View);

        var now = RealTimestamp.Now;
        var frames = stepper.Step((now - last).TotalSeconds);
        last = now;
        if (Session.WaitingForAdServer)
        {
            // Game time waits for the ad configuration (at most its 4 s deadline); the window keeps drawing.
            frames = 0;
            stepper.Reset();
        }
        for (var i = 0; i < frames && world.App.Request == AppRequest.None; i++)
        {
            var t0 = RealTimestamp.Now;
            Session.RunFrames(1);
            host.Stats.AddGameFrame(t0.Elapsed.TotalMilliseconds);
        }
        if (bannerDue && world.Time.FrameCount > 0 && !Session.WaitingForAdServer)
        {
            // The ad service has started (on the first frame): the banner the splash would have asked for.
            bannerDue = false;
            Splash.AskForBanner();
        }
        if (world.App.Request == AppRequest.Quit)
        {
            return false;
        }
        if (world.App.Request == AppRequest.StartOver)
        {
            // As the README says to start over by hand: the game closes its save, the save's files go, and
            // the game scene starts on a new one.
            var folder = Session.DataFolder;
            Session.Dispose();
            StartOver.DeleteSave(folder);
            Session = open();
            Session.OpenFirstScene(Ombrel.Game.Content.GameContent.GameSceneIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            bannerDue = SkipsTheSplash(Session.World);
            stepper.Reset();
            last = RealTimestamp.Now;
            return true;
        }
        host.Sound.Update();
        host.DrawAndCapture(world);
        if (host.Stats.Tick() is { } summary && stats)
        {
            world.Log.Info("stats: " + summary);
        }

        var budget = 1.0 / WindowHost.TargetFps(world);
        var spent = frameStart.Elapsed.TotalSeconds;
        if (spent < budget)
        {
            Raylib.WaitTime(budget - spent);
        }
        return true;
    }

    /// <summary>Ends the run: the window's placement kept for the next one, the session closed.</summary>
    public void Finish()
    {
        var world = Session.World;
        host.SavePlacement(world.Log.Warning);
        if (stats && NativeTuning.PeakMemory() is { } peak)
        {
            world.Log.Info($"peak memory {peak / (1024 * 1024)} MB");
        }
        Session.Dispose();
    }
}
