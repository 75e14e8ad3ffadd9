using Ombrel.App;
using Ombrel.App.Cli;
using Ombrel.App.Scenario;
using Ombrel.Engine.Time;
using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>
/// A scenario played in the window: every game frame the script runs is drawn, so the session can be watched
/// (with --screenshots-only, only the frames its screenshots keep),
/// and the extra command <c>screenshot FILE</c> keeps pictures of it. The real mouse is not read.
/// </summary>
public static class ScriptedRun
{
    public static int Run(AppOptions options, TextReader script, TextWriter stdout)
    {
        // Nobody is there to close the message of a save in use: it shows for a few seconds.
        var (opened, first) = WindowHost.OpenWithSession(options.WindowWidth ?? options.ScreenWidth, options.WindowHeight ?? options.ScreenHeight, options.Fullscreen, options.Stats, stdout, null,
            (view, sound) => WindowHost.SessionSettingsFor(options, view, sound) with { Scripted = true }, messageFor: TimeSpan.FromSeconds(3));
        using var host = opened;
        using var session = first;
        host.AdOverlay.Visible = options.AdDecisions;
        var settings = host.SessionSettingsFor(options) with { Scripted = true };
        var world = session.World;
        host.LoadContent(world.Log);
        // The logic time of a frame is what passed since the last drawn frame ended: the game frame and the script's step.
        var lastDrawEnd = RealTimestamp.Now;
        // The window after a game frame, or while none runs: drawn (or, with screenshots only, just answering its
        // system's events), and the stats line when one is due.
        void Show(bool withSound)
        {
            if (Raylib.WindowShouldClose())
            {
                throw new WindowClosedException();
            }
            host.SyncScreen(world);
            if (withSound)
            {
                host.Sound.Update();
            }
            if (options.ScreenshotsOnly)
            {
                // Nothing is shown between screenshots; the window still answers its system's events.
                Raylib.PollInputEvents();
            }
            else
            {
                host.Draw(world);
            }
            if (host.Stats.Tick() is { } summary && options.Stats)
            {
                world.Log.Info("stats: " + summary);
                stdout.WriteLine("stats: " + summary);
            }
        }
        void AfterFrame()
        {
            host.Stats.AddGameFrame(lastDrawEnd.Elapsed.TotalMilliseconds);
            Show(withSound: true);
            lastDrawEnd = RealTimestamp.Now;
        }
        // While the ad configuration is fetched no game frame runs, but the window is drawn and answers its events.
        void WhileWaiting()
        {
            var start = RealTimestamp.Now;
            Show(withSound: false);
            // At most the screen's pace, whether or not the driver waits for the display.
            var left = (1.0 / 60) - start.Elapsed.TotalSeconds;
            if (left > 0)
            {
                Raylib.WaitTime(left);
            }
            lastDrawEnd = RealTimestamp.Now;
        }
        session.AfterFrame = AfterFrame;
        session.WhileWaiting = WhileWaiting;
        // A start-over in the script goes on in a new session on the same folder, drawn as the first was.
        GameSession Reopen()
        {
            var next = host.OpenSession(settings, messageFor: TimeSpan.FromSeconds(3));
            next.AfterFrame = AfterFrame;
            next.WhileWaiting = WhileWaiting;
            world = next.World;
            return next;
        }
        ScenarioRunner? runner = null;
        string? Screenshot(string file)
        {
            // Show the current state, then keep it.
            host.SyncScreen(world);
            string? error = null;
            host.Draw(world, () => error = Screenshots.Save(file));
            if (error == null)
            {
                stdout.WriteLine($"screenshot {file}");
            }
            return error;
        }
        try
        {
            runner = new ScenarioRunner(session, stdout, options.Scene, Screenshot, Reopen);
            var status = runner.Run(script);
            if (options.Stats && NativeTuning.PeakMemory() is { } peak)
            {
                stdout.WriteLine($"peak memory {peak / (1024 * 1024)} MB");
            }
            return status;
        }
        catch (WindowClosedException e)
        {
            stdout.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            runner?.Session.Dispose();
        }
    }
}
