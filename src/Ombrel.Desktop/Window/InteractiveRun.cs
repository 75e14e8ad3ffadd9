using Ombrel.App;
using Ombrel.App.Cli;
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Sound;
using Ombrel.Engine.App;
using Ombrel.Engine.Diagnostics;
using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>The game played in the window, pass after pass (<see cref="PlayLoop"/>) until it is closed or quits.</summary>
public static class InteractiveRun
{
    public static int Run(AppOptions options, TextWriter stdout)
    {
        SessionSettings SettingsFor(GameViewport view, RaylibSoundBackend sound) => WindowHost.SessionSettingsFor(options, view, sound) with
        {
            UrlOpener = new SystemUrlOpener(),
            LogEcho = stdout,
            // A normal run keeps the console for warnings and errors; --stats shows its figures there too.
            LogEchoLevel = options.Stats ? LogLevel.Info : LogLevel.Warning,
        };
        var (opened, first) = WindowHost.OpenWithSession(options.WindowWidth, options.WindowHeight, options.Fullscreen, options.Stats, stdout, PlacementFile(options), SettingsFor, messageFor: null);
        using var host = opened;
        host.AdOverlay.Visible = options.AdDecisions;
        GameSession Open() => host.OpenSession(SettingsFor(host.View, host.Sound), messageFor: null);
        var loop = new PlayLoop(host, first, Open, options.Scene, Screenshots.Folder(Environment.GetEnvironmentVariable), options.Stats);
        while (!Raylib.WindowShouldClose() && loop.Pass())
        {
        }
        loop.Finish();
        return 0;
    }

    /// <summary>window.json in the data folder the session will use; null when that folder cannot be named (the session then says why).</summary>
    static string? PlacementFile(AppOptions options)
    {
        try
        {
            return WindowPlacement.FileIn(DataFolder.Resolve(options.DataDir, Environment.GetEnvironmentVariable));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
