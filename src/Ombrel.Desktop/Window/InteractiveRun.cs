using Ombrel.App;
using Ombrel.App.Cli;
using Ombrel.Engine.App;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Time;
using Ombrel.Game.Panels;
using Ombrel.Game.Rewards;
using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>
/// The game played in the window. Game time advances in fixed frames of 1/60 s decoupled from drawing: a slow
/// drawn frame runs several game frames, a fast one draws without advancing, a long stall is capped. While the
/// window is minimised no game time passes.
/// </summary>
public static class InteractiveRun
{
    /// <summary>Whether the scene just opened is past the splash, which alone asks for the banner.</summary>
    static bool SkipsTheSplash(Ombrel.Engine.Scene.World world) => world.FindFirst<Splash>() == null;

    public static int Run(AppOptions options, TextWriter stdout)
    {
        using var host = WindowHost.Open(options.WindowWidth, options.WindowHeight, options.Fullscreen, options.Stats, stdout);
        host.AdOverlay.Visible = options.AdDecisions;
        GameSession Open() => host.OpenSession(host.SessionSettingsFor(options) with
        {
            UrlOpener = new SystemUrlOpener(),
            LogEcho = stdout,
            // A normal run keeps the console for warnings and errors; --stats shows its figures there too.
            LogEchoLevel = options.Stats ? LogLevel.Info : LogLevel.Warning,
        }, messageFor: null);
        var session = Open();
        var world = session.World;
        host.LoadContent(world.Log);
        session.OpenFirstScene(options.Scene);
        var bannerDue = SkipsTheSplash(world);

        var stepper = new FrameStepper(world.Time.FrameStep);
        var pointer = new PointerBridge();
        var last = RealTimestamp.Now;
        while (!Raylib.WindowShouldClose())
        {
            var frameStart = RealTimestamp.Now;
            if (Raylib.IsWindowMinimized())
            {
                // Paused: no game frames, and no catch-up when the window comes back.
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.05);
                stepper.Reset();
                last = RealTimestamp.Now;
                continue;
            }
            host.SyncScreen(world);
            host.HandleKeys(world, session.DataFolder);
            pointer.Poll(world.Pointer, host.View);

            var now = RealTimestamp.Now;
            var frames = stepper.Step((now - last).TotalSeconds);
            last = now;
            if (session.WaitingForAdServer)
            {
                // Game time waits for the ad configuration (at most its 4 s deadline); the window keeps drawing.
                frames = 0;
                stepper.Reset();
            }
            for (var i = 0; i < frames && world.App.Request == AppRequest.None; i++)
            {
                var t0 = RealTimestamp.Now;
                session.RunFrames(1);
                host.Stats.AddGameFrame(t0.Elapsed.TotalMilliseconds);
            }
            if (bannerDue && world.Time.FrameCount > 0 && !session.WaitingForAdServer)
            {
                // The ad service has started (on the first frame): the banner the splash would have asked for.
                bannerDue = false;
                Splash.AskForBanner();
            }
            if (world.App.Request == AppRequest.Quit)
            {
                break;
            }
            if (world.App.Request == AppRequest.StartOver)
            {
                // As the README says to start over by hand: the game closes its save, the save's files go, and
                // the game scene starts on a new one.
                var folder = session.DataFolder;
                session.Dispose();
                StartOver.DeleteSave(folder);
                session = Open();
                world = session.World;
                session.OpenFirstScene(Ombrel.Game.Content.GameContent.GameSceneIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
                bannerDue = SkipsTheSplash(world);
                stepper.Reset();
                last = RealTimestamp.Now;
                continue;
            }
            host.Sound.Update();
            host.DrawAndCapture(world);
            if (host.Stats.Tick() is { } summary && options.Stats)
            {
                world.Log.Info("stats: " + summary);
            }

            var budget = 1.0 / WindowHost.TargetFps(world);
            var spent = frameStart.Elapsed.TotalSeconds;
            if (spent < budget)
            {
                Raylib.WaitTime(budget - spent);
            }
        }
        if (options.Stats && NativeTuning.PeakMemory() is { } peak)
        {
            world.Log.Info($"peak memory {peak / (1024 * 1024)} MB");
        }
        session.Dispose();
        return 0;
    }
}
