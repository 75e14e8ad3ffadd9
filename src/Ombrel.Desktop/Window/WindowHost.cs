using System.Globalization;
using System.Numerics;
using DailyRewardSystem;
using Ombrel.App;
using Ombrel.App.Cli;
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Sound;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;
using Ombrel.Engine.Ui;
using Ombrel.Game.Panels;
using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>
/// The native window: opened portrait (about 9:16, fitted to the screen) with a minimum size, its first frame
/// drawn before any slow start-up work; then the renderer, the font and the sound device. It draws frames of a
/// world, keeps the world's screen the size of the game viewport, and handles the window keys.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const int MinWidth = 270;
    public const int MinHeight = 480;
    public const string Title = "Ombrel";

    /// <summary>The line start-up measurements watch for: the first frame with the opened scene fully drawn.</summary>
    public const string FirstSceneFrameLine = "first scene frame on screen";

    readonly bool showStats;
    readonly List<string> startupNotes = new();
    TextWriter? console;
    bool sceneShown;
    GameRenderer? renderer;
    bool open;

    WindowHost(bool showStats, RaylibSoundBackend sound)
    {
        this.showStats = showStats;
        Sound = sound;
    }

    public RaylibSoundBackend Sound { get; }

    public FrameStats Stats { get; } = new();

    public GameViewport View { get; private set; }

    /// <summary>Milliseconds from the start of <see cref="Open"/> to the first frame on screen.</summary>
    public double FirstFrameMilliseconds { get; private set; }

    public const string NoDisplay = DisplayProbe.NoDisplay;

    /// <summary>
    /// Opens the window and shows the first frame. Throws <see cref="WindowUnavailableException"/> when no display can be reached.
    /// Without a size asked for, the window takes the placement kept in <paramref name="placementFile"/> (when it still
    /// fits the screens), else the default; <see cref="SavePlacement"/> keeps it there for the next run.
    /// </summary>
    public static WindowHost Open(int? width, int? height, bool fullscreen, bool showStats, TextWriter? console = null, string? placementFile = null) =>
        Open(width, height, fullscreen, showStats, console, placementFile, new RaylibSoundBackend(), null, soundBeside: false);

    /// <summary>
    /// Opens the window as <see cref="Open(int?, int?, bool, bool, TextWriter?, string?)"/> does, and meanwhile, on
    /// another thread while the window library starts, the session it shows (its save, settings and log need no
    /// window). The session is made with <paramref name="settingsFor"/> for the view of the size asked for (the default
    /// when none is); once the window is open its screen takes the view's real size, before any scene is opened. A
    /// save held by another running game ends the start as <see cref="OpenSession"/> says. With the first frame the
    /// sound device starts opening on another thread too, for <see cref="LoadContent"/> to take.
    /// </summary>
    public static (WindowHost Host, GameSession Session) OpenWithSession(int? width, int? height, bool fullscreen, bool showStats, TextWriter? console, string? placementFile,
        Func<GameViewport, RaylibSoundBackend, SessionSettings> settingsFor, TimeSpan? messageFor)
    {
        var sound = new RaylibSoundBackend();
        var asked = GameViewport.Fit(width ?? AppOptions.DefaultWidth, height ?? AppOptions.DefaultHeight);
        Task<GameSession>? opening = null;
        WindowHost host;
        try
        {
            host = Open(width, height, fullscreen, showStats, console, placementFile, sound, () =>
            {
                opening = Task.Run(() => GameSession.Open(settingsFor(asked, sound)));
                // Reading a time back from the save (the daily reward's, in the first scene's first frame) builds the
                // runtime's collation tables, which take milliseconds: a time read here meanwhile builds them for it.
                _ = Task.Run(() => DailyRewards.TryParseClaimTime(DailyRewards.FormatClaimTime(DateTime.UnixEpoch), out _));
            }, soundBeside: true);
        }
        catch (Exception) when (opening != null)
        {
            // No window: the session opened for it is closed again, and its save free.
            if (Opened(opening) is { } orphan)
            {
                orphan.Dispose();
            }
            throw;
        }
        GameSession session;
        try
        {
            session = host.Opened(() => opening!.GetAwaiter().GetResult(), messageFor);
        }
        catch (Exception)
        {
            host.Dispose();
            throw;
        }
        session.ContinueOnThisThread();
        if (session.World.Screen.Width != host.View.Width || session.World.Screen.Height != host.View.Height)
        {
            session.World.Screen.Resize(host.View.Width, host.View.Height);
        }
        return (host, session);
    }

    /// <summary>The session <paramref name="opening"/> made, or null when it failed (its error is the start's own, already on its way).</summary>
    static GameSession? Opened(Task<GameSession> opening)
    {
        ((IAsyncResult)opening).AsyncWaitHandle.WaitOne();
        return opening.IsCompletedSuccessfully ? opening.GetAwaiter().GetResult() : null;
    }

    /// <param name="beforeWindow">Runs once the display is known to be usable, before the window library starts.</param>
    /// <param name="soundBeside">Whether the sound device starts opening on another thread as the first frame is drawn.</param>
    static WindowHost Open(int? width, int? height, bool fullscreen, bool showStats, TextWriter? console, string? placementFile, RaylibSoundBackend sound, Action? beforeWindow, bool soundBeside)
    {
        // Without a usable display the native library would end the process (a segmentation fault) instead of failing.
        if (DisplayProbe.Problem() is { } problem)
        {
            throw new WindowUnavailableException(problem);
        }
        beforeWindow?.Invoke();
        var started = RealTimestamp.Now;
        // The font needs no window to be rasterised: it is made while the window opens.
        var font = TextPainter.Prepare();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // With the graphics library loaded, its window events' functions are found while the window opens.
        var events = WindowEvents.BeginLookup();
        var icon = Task.Run(WindowIcon.Decode);
        var fit = width == null;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (fit ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(width ?? AppOptions.DefaultWidth, height ?? AppOptions.DefaultHeight, Title);
        // The probe's own connection, kept open until now (see DisplayProbe).
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            WindowIcon.Unload(icon);
            throw new WindowUnavailableException("The window could not be opened: no display or no OpenGL. Run with a desktop session (DISPLAY set), or use --headless --script FILE.");
        }
        var host = new WindowHost(showStats, sound) { open = true, console = console, placementFile = placementFile, font = font };
        if (NativeTuning.SoftwareRenderer() is { } renderer)
        {
            NativeTuning.KeepHeap();
            host.startupNotes.Add($"OpenGL is drawn in software ({renderer}): the C heap is kept between frames.");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        WindowIcon.Set(icon.GetAwaiter().GetResult());
        WindowEvents.Listen(out var inputNote, events);
        host.startupNotes.Add(inputNote);
        var stored = fit && placementFile != null ? host.Stored(placementFile) : null;
        if (fit)
        {
            if (stored != null)
            {
                Raylib.SetWindowSize(stored.Width, stored.Height);
                Raylib.SetWindowPosition(stored.X, stored.Y);
            }
            else
            {
                host.FitToMonitor();
            }
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        host.TrackPlacement();
        if (fullscreen || stored?.Fullscreen == true)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        host.UpdateView();
        if (soundBeside)
        {
            // The sound device opens beside the first frame and the content's loading, which takes it (LoadContent).
            sound.BeginOpen();
        }
        host.DrawLoadingFrame();
        host.FirstFrameMilliseconds = started.Elapsed.TotalMilliseconds;
        if (showStats && console != null)
        {
            // Start-up measurements watch for this line.
            console.WriteLine("first frame on screen");
            console.Flush();
        }
        return host;
    }

    /// <summary>The placement kept from the last run, when there is one and it fits the screens as they are now.</summary>
    WindowPlacement? Stored(string file)
    {
        var stored = WindowPlacement.Load(file, out var problem);
        if (problem != null)
        {
            startupNotes.Add(problem);
        }
        if (stored == null)
        {
            return null;
        }
        var monitors = Enumerable.Range(0, Raylib.GetMonitorCount()).Select(m =>
        {
            var at = Raylib.GetMonitorPosition(m);
            return ((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }).ToList();
        if (!stored.FitsOn(monitors, MinWidth, MinHeight))
        {
            startupNotes.Add($"The window's last place ({stored.Width}x{stored.Height} at {stored.X},{stored.Y}) does not fit the screens now; it opens at the default place.");
            return null;
        }
        startupNotes.Add($"Window {stored.Width}x{stored.Height} at {stored.X},{stored.Y}{(stored.Fullscreen ? ", full screen" : "")}, as last time.");
        return stored;
    }

    string? placementFile;

    /// <summary>The font being rasterised since the window was asked for, until <see cref="LoadContent"/> takes it.</summary>
    Task<TextPainter.PreparedFont>? font;
    WindowPlacement? windowed;

    /// <summary>Notes the window's size and place while it is a plain window (not full screen, not minimised).</summary>
    void TrackPlacement()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized())
        {
            return;
        }
        var at = Raylib.GetWindowPosition();
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (windowed is not { } p || p.X != (int)at.X || p.Y != (int)at.Y || p.Width != w || p.Height != h)
        {
            windowed = new WindowPlacement((int)at.X, (int)at.Y, w, h, false);
        }
    }

    /// <summary>The placement <see cref="SavePlacement"/> would keep: the last plain window's, and whether it is full screen now.</summary>
    public WindowPlacement? Placement => windowed == null ? null : windowed with { Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) };

    /// <summary>Keeps the window's size, place and full screen for the next run; a failure goes to <paramref name="warn"/>.</summary>
    public void SavePlacement(Action<string> warn)
    {
        if (placementFile != null && Placement is { } p && p.Save(placementFile) is { } error)
        {
            warn(error);
        }
    }

    /// <summary>Portrait 9:16 at most 85 % of the monitor's height.</summary>
    void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return;
        }
        var h = Math.Max(MinHeight, (int)(mh * 0.85f));
        var w = Math.Max(MinWidth, (int)(h * 9f / 16f));
        if (w > mw)
        {
            w = mw;
            h = (int)(w * 16f / 9f);
        }
        Raylib.SetWindowSize(w, h);
        var pos = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)pos.X + ((mw - w) / 2), (int)pos.Y + ((mh - h) / 2));
        startupNotes.Add($"Window {w}x{h} on a {mw}x{mh} screen.");
    }

    void DrawLoadingFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Palette.Backdrop);
        var v = View;
        Raylib.DrawRectangleGradientV(v.X, v.Y, v.Width, v.Height, Palette.SkyTop, Palette.SkyBottom);
        var size = Math.Max(20, v.Width / 8);
        var title = Title;
        var tw = Raylib.MeasureText(title, size);
        Raylib.DrawText(title, v.X + ((v.Width - tw) / 2), v.Y + (v.Height / 2) - size, size, Color.White);
        var sub = "Loading...";
        var sw = Raylib.MeasureText(sub, size / 2);
        Raylib.DrawText(sub, v.X + ((v.Width - sw) / 2), v.Y + (v.Height / 2) + (size / 2), size / 2, new Color(255, 255, 255, 200));
        Raylib.EndDrawing();
    }

    /// <summary>The slow part of start-up, after the first frame: the font, the models' renderer, the sound device.</summary>
    public void LoadContent(Ombrel.Engine.Diagnostics.Log log)
    {
        foreach (var note in startupNotes)
        {
            log.Info(note);
        }
        log.Info(string.Create(CultureInfo.InvariantCulture, $"First frame on screen {FirstFrameMilliseconds:0} ms after the window was asked for."));
        var text = TextPainter.Load(log.Warning, font);
        font = null;
        if (text.FontFile != null)
        {
            log.Info($"Font: {text.FontFile}");
        }
        renderer = new GameRenderer(text, log.Warning);
        Sound.Start(log);
    }

    /// <summary>The settings of a session this window shows, as the options ask: its screen the view's size, its sound the window's.</summary>
    public SessionSettings SessionSettingsFor(AppOptions options) => SessionSettingsFor(options, View, Sound);

    /// <summary>The settings of a session shown in <paramref name="view"/>, its sound <paramref name="sound"/>.</summary>
    public static SessionSettings SessionSettingsFor(AppOptions options, GameViewport view, RaylibSoundBackend sound) => new()
    {
        DataDir = options.DataDir,
        Seed = options.Seed,
        SettingsPath = options.SettingsPath,
        ScreenWidth = view.Width,
        ScreenHeight = view.Height,
        Sound = sound,
        Ads = options.Ads,
        AdServer = options.AdServer,
        AdServerToken = options.AdServerToken,
    };

    /// <summary>
    /// Opens the session this window shows. A save held by another running game ends the start; the refusal is then
    /// shown in a small window of its own (for <paramref name="messageFor"/>, or until closed when null) before it goes on up.
    /// </summary>
    public GameSession OpenSession(SessionSettings settings, TimeSpan? messageFor) => Opened(() => GameSession.Open(settings), messageFor);

    GameSession Opened(Func<GameSession> open, TimeSpan? messageFor)
    {
        try
        {
            return open();
        }
        catch (SaveInUseException refused)
        {
            // Started from a desktop menu, the game's standard error is read by nobody.
            MessageWindow.Show(Title, AppEntry.Explain(refused), messageFor);
            Dispose();
            throw;
        }
    }

    /// <summary>Recomputes the game viewport; returns true when it changed.</summary>
    public bool UpdateView()
    {
        var v = GameViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (v == View)
        {
            return false;
        }
        View = v;
        return true;
    }

    /// <summary>Keeps the world's screen the size of the viewport (resizes, fullscreen).</summary>
    public void SyncScreen(World world)
    {
        TrackPlacement();
        UpdateView();
        if (world.Screen.Width != View.Width || world.Screen.Height != View.Height)
        {
            world.Screen.Resize(View.Width, View.Height);
        }
    }

    /// <summary>Draws one frame of the world; <paramref name="beforeSwap"/> runs on the finished picture before it is shown (screenshots). Returns the milliseconds it took.</summary>
    public double Draw(World world, Action? beforeSwap = null)
    {
        var t0 = RealTimestamp.Now;
        Raylib.BeginDrawing();
        renderer?.Draw(world, View);
        if (world.Prefs.SaveNotice is { } notice)
        {
            DrawSaveNotice(notice, world.Screen.SafeArea);
        }
        if (showStats)
        {
            DrawStatsOverlay();
        }
        if (renderer != null)
        {
            AdOverlay.Draw(world, View, renderer.Text);
        }
        if (beforeSwap != null)
        {
            // Reading the screen sees only what was sent: send the pending batch first.
            Rlgl.DrawRenderBatchActive();
            beforeSwap();
        }
        Raylib.EndDrawing();
        var ms = t0.Elapsed.TotalMilliseconds;
        Stats.AddDraw(ms);
        if (!sceneShown && renderer != null && world.Scenes.Active != null && world.Time.FrameCount > 0)
        {
            // The scene has run its first frame (its starts placed everything) and is now on screen.
            sceneShown = true;
            var sinceStart = RealTimestamp.SinceProcessStart.TotalMilliseconds;
            world.Log.Info(string.Create(CultureInfo.InvariantCulture, $"The scene {world.Scenes.Active.Name} is on screen {sinceStart:0} ms after the process started."));
            if (showStats && console != null)
            {
                console.WriteLine(FirstSceneFrameLine);
                console.Flush();
            }
        }
        return ms;
    }

    /// <summary>
    /// A strip along the bottom edge of the game's own part of the view, below the shop and above a bottom banner
    /// (never over it), for as long as progress is not being kept.
    /// </summary>
    void DrawSaveNotice(string notice, ScreenRect safe)
    {
        if (renderer == null)
        {
            return;
        }
        var strip = SaveNoticeStrip(View, safe);
        Raylib.DrawRectangleRec(strip, new Color(150, 30, 20, 230));
        renderer.Text.DrawInBox(notice, new Rectangle(strip.X + 6, strip.Y, strip.Width - 12, strip.Height), strip.Height * 0.68f, 0, Color.White, shadow: false);
    }

    /// <summary>Where the save notice sits: the bottom rows of the safe area (the view less its banners), in window pixels.</summary>
    static Rectangle SaveNoticeStrip(GameViewport view, ScreenRect safe)
    {
        var height = Math.Max(20, view.Height / 40);
        var bottom = view.Y + Math.Min(view.Height, safe.Y + safe.Height);
        return new Rectangle(view.X, bottom - height, view.Width, height);
    }

    void DrawStatsOverlay()
    {
        if (Stats.Last is not { } s || renderer == null)
        {
            return;
        }
        var box = StatsBox(View);
        Raylib.DrawRectangleRounded(box, 0.12f, 6, new Color(0, 0, 0, 170));
        var y = box.Y + StatsPadding;
        foreach (var line in StatsLines(s, renderer.LastVertexCount / 3))
        {
            Raylib.DrawTextEx(renderer.Text.Font, line, new Vector2(box.X + StatsPadding, y), StatsTextSize, 0, Color.White);
            y += StatsLineHeight;
        }
    }

    /// <summary>The --stats overlay's lines: short ones, so that the box holds them whole at the smallest text size.</summary>
    public static string[] StatsLines(StatsSummary s, int triangles) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{s.DrawnPerSecond:0} fps drawn\n{s.GameFramesPerSecond:0} game fps\ndraw {s.DrawMedian:0.0} / {s.DrawP99:0.0} ms\nlogic {s.LogicMedian:0.00} / {s.LogicP99:0.00} ms\n{triangles} triangles").Split('\n');

    public const float StatsTextSize = 14f;
    public const float StatsLineHeight = 16f;
    public const float StatsPadding = 6f;

    /// <summary>
    /// Where the --stats overlay sits: in the window's top-left corner, the same few pixels in at any window size
    /// (in the band beside or above the game when the window is wider or taller than the game). Over the game it
    /// covers only the money counter's coin, no button.
    /// </summary>
    public static Rectangle StatsBox(GameViewport view) => new(4f, 4f, 168f, (5 * StatsLineHeight) + (2 * StatsPadding));

    /// <summary>The ad mediator's decisions and networks over the game (F3).</summary>
    public AdDecisionOverlay AdOverlay { get; } = new();

    /// <summary>
    /// The keys, each press in the order typed: F3 the ad decisions, F11 fullscreen, F12 screenshot (of the next drawn frame, into
    /// <paramref name="screenshotFolder"/>), Esc closes the top panel, and the buttons' own shortcuts (Space, D, S, Enter, M, ?),
    /// which work a button as a click on it would, so a panel over it keeps it out of reach.
    /// </summary>
    public void HandleKeys(World world, string screenshotFolder)
    {
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.F3:
                    AdOverlay.Visible = !AdOverlay.Visible;
                    break;
                case KeyboardKey.F11:
                    Raylib.ToggleBorderlessWindowed();
                    break;
                case KeyboardKey.Escape:
                    CloseTopPanel(world);
                    break;
                case KeyboardKey.F12 when !WindowEvents.Listening:
                    PendingScreenshot = Screenshots.NextIn(screenshotFolder);
                    screenshotAsked = true;
                    break;
                default:
                    if (ShortcutOf(key) is { } name)
                    {
                        PressShortcut(world, name);
                    }
                    break;
            }
        }
        if (WindowEvents.Listening && WindowEvents.TakeF12())
        {
            PendingScreenshot = Screenshots.NextIn(screenshotFolder);
            screenshotAsked = true;
        }
    }

    /// <summary>The shortcut name a key stands for, as buttons name theirs.</summary>
    public static string? ShortcutOf(KeyboardKey key) => key switch
    {
        KeyboardKey.Space => "Space",
        KeyboardKey.Enter or KeyboardKey.KpEnter => "Enter",
        KeyboardKey.D => "D",
        KeyboardKey.S => "S",
        KeyboardKey.M => "M",
        KeyboardKey.Slash or KeyboardKey.F1 => "?",
        _ => null,
    };

    /// <summary>Clicks, through the pointer, the first active button with the shortcut that a press on its centre would reach; false when none.</summary>
    public static bool PressShortcut(World world, string shortcut)
    {
        var buttons = new List<UiButton>();
        world.FindAll(buttons);
        foreach (var b in buttons)
        {
            if (b.Shortcut != shortcut || !b.IsActiveAndEnabled || !b.Interactable || b.Node.GetComponent<UiRect>() is not { } rect)
            {
                continue;
            }
            var at = rect.ScreenRect.Center;
            if (world.Ui.HitTest(at) is { } top && UiSystem.ButtonOf(top) == b)
            {
                world.Pointer.Press(at);
                world.Pointer.Release(at);
                return true;
            }
        }
        return false;
    }

    /// <summary>Where the next drawn frame is saved (F12), or null.</summary>
    public string? PendingScreenshot { get; set; }

    // The pending screenshot is the player's (F12): once saved, a short message names its file. A script's or a
    // test's pictures are taken quietly, so that no message shows in the next of them.
    bool screenshotAsked;

    /// <summary>Draws a frame and, when F12 asked for it, saves it.</summary>
    public void DrawAndCapture(World world)
    {
        var path = PendingScreenshot;
        var asked = screenshotAsked;
        PendingScreenshot = null;
        screenshotAsked = false;
        Draw(world, path == null ? null : () =>
        {
            var error = Screenshots.Save(path);
            if (error != null)
            {
                world.Log.Warning(error);
            }
            else
            {
                world.Log.Info($"Screenshot saved: {path}");
            }
            if (asked)
            {
                Toast.Say(error == null ? ScreenshotSaved(path) : "The screenshot could not be saved");
            }
        });
    }

    /// <summary>The message after F12: the file's name (the folder is the one the README names).</summary>
    public static string ScreenshotSaved(string path) => "Screenshot saved: " + Path.GetFileName(path);

    /// <summary>
    /// Presses the close button of the top-most open panel through the pointer, as a click would. A panel is a
    /// full-screen child of a canvas; its close button is one marked as closing its panel. A panel
    /// without one (a result panel waiting for a choice) stays.
    /// </summary>
    public static bool CloseTopPanel(World world)
    {
        var list = world.Ui.DrawList();
        // Panels fill the part of the screen a banner leaves to the game.
        var safe = world.Screen.SafeArea;
        var screen = new Vector2(safe.Width, safe.Height);
        var seen = new HashSet<Node>();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var panel = PanelOf(list[i].Node);
            if (panel == null || !seen.Add(panel) || panel.GetComponent<UiRect>() is not { } rect)
            {
                continue;
            }
            var r = rect.ScreenRect;
            if (r.Width < screen.X * 0.98f || r.Height < screen.Y * 0.98f || panel.GetComponent<UiImage>() == null)
            {
                continue; // not a full-screen panel
            }
            var buttons = new List<UiButton>();
            panel.GetComponentsInChildren(buttons);
            var close = buttons.FirstOrDefault(b => b.IsActiveAndEnabled && b.Interactable && b.ClosesPanel);
            if (close?.Node.GetComponent<UiRect>() is not { } cr)
            {
                return false;
            }
            var at = cr.ScreenRect.Center;
            world.Pointer.Press(at);
            world.Pointer.Release(at);
            return true;
        }
        return false;
    }

    /// <summary>The child of a canvas that holds <paramref name="node"/>.</summary>
    static Node? PanelOf(Node node)
    {
        for (var n = node; n.Parent != null; n = n.Parent)
        {
            if (n.Parent.GetComponent<Canvas>() != null)
            {
                return n;
            }
        }
        return null;
    }

    /// <summary>Frames the window shows a second: the game's wish, else the monitor's rate, else 60.</summary>
    public static int TargetFps(World world)
    {
        if (world.Screen.TargetFrameRate > 0)
        {
            return world.Screen.TargetFrameRate;
        }
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate is >= 30 and <= 480 ? rate : 60;
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }
        open = false;
        // A font made for content that was never loaded (the session did not open).
        font?.GetAwaiter().GetResult().Atlas?.Dispose();
        font = null;
        Sound.Dispose();
        renderer?.Text.Dispose();
        renderer?.Dispose();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            // The library keeps its window flags past the window: a full-screen flag left set would make the next
            // window of this process (a message window, a test's) take its own full screen for leaving it.
            Raylib.ToggleBorderlessWindowed();
        }
        Raylib.CloseWindow();
        WindowEvents.Forget();
    }
}
