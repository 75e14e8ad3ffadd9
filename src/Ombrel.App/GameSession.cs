using CorvaneStudio;
using Ombrel.Engine.App;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using CorvaneStudio.Kits;

namespace Ombrel.App;

/// <summary>
/// One run of the app: the data folder, the log file, the saved game, the world with its scenes. Each session
/// starts the game's process-wide state afresh, as a new process would.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string LogFileName = "ombrel.log";

    GameSession(HeadlessHost host, string dataFolder, ManualClock? clock, IUrlOpener urlOpener, ServerCommunicator? adServer)
    {
        AdServer = adServer;
        Host = host;
        DataFolder = dataFolder;
        ManualClock = clock;
        UrlOpener = urlOpener;
    }

    CrashRecord? crash;

    /// <summary>Where the link buttons' addresses go.</summary>
    public IUrlOpener UrlOpener { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public string DataFolder { get; }

    /// <summary>The wall clock of a scripted run; null when the real clock runs.</summary>
    public ManualClock? ManualClock { get; }

    public static GameSession Open(SessionSettings settings)
    {
        var folder = Engine.App.DataFolder.Prepare(settings.DataDir, settings.Environment);
        var log = new Log { Echo = settings.LogEcho, EchoLevel = settings.LogEchoLevel };
        log.AttachFile(Path.Combine(folder, LogFileName), settings.LogFallback);
        log.Info(ProgramVersion.StartLine);
        var clock = settings.Scripted ? new ManualClock(new SystemClock().LocalNow) : null;
        IClock wallClock = clock != null ? clock : new SystemClock();
        var crash = CrashRecord.Watch(log, folder, () => wallClock.LocalNow);
        IPreferenceStore prefs;
        try
        {
            prefs = SqlitePreferenceStore.Open(folder, log, () => wallClock.LocalNow);
        }
        catch (SaveInUseException e)
        {
            log.Error(e.Message);
            crash.Dispose();
            log.Dispose();
            throw;
        }
        // Only the copy that holds the save reads the note: a second copy turned away leaves it for the next start.
        CrashRecord.ReportLastRun(log, folder);
        var opener = settings.UrlOpener ?? new RecordingUrlOpener();
        var services = new WorldServices
        {
            Prefs = prefs,
            Clock = wallClock,
            Random = new SeededRandom(settings.Seed ?? (settings.Scripted ? 1UL : (ulong)wallClock.LocalNow.Ticks)),
            Log = log,
            Sound = settings.Sound ?? new RecordingSoundBackend(),
            UrlOpener = opener,
            Screen = new ScreenInfo(settings.ScreenWidth, settings.ScreenHeight),
            DataFolder = folder,
        };
        var config = SettingsFile.Load(folder, settings.SettingsPath, log, out var fileAds);
        var adServer = AdServerFor(settings, fileAds, log);
        config = config with { AdKits = AdKitsFor(settings, fileAds, log), AdServer = adServer ?? config.AdServer };
        var host = new HeadlessHost(services, scenes => AppScenes.Register(scenes, config));
        GameStatics.BeginRun(host.World);
        return new GameSession(host, folder, clock, opener, adServer) { crash = crash };
    }

    /// <summary>
    /// The kits' behaviour: none fills in a script, every one fills after half a second in the window; then the
    /// settings file's "ads" (window only) and --ads on top.
    /// </summary>
    static AdKitSettings AdKitsFor(SessionSettings settings, FileAdSettings file, Log log)
    {
        var kits = settings.Scripted ? AdKitSettings.NoFill : AdKitSettings.Window;
        foreach (var (behaviour, from) in new[] { (settings.Scripted ? null : file.Kits, "\"ads\" of the settings file"), (settings.Ads, "--ads") })
        {
            if (behaviour == null)
            {
                continue;
            }
            if (AdKitBehaviourText.TryParse(behaviour, kits, out var error) is { } parsed)
            {
                kits = parsed;
            }
            else
            {
                log.Warning($"The ad setting {from} is ignored: {error}");
            }
        }
        return kits;
    }

    /// <summary>
    /// The ad configuration server: --ad-server, else OMBREL_AD_SERVER, else "adServer" of the settings file; a
    /// script meets a server only when its flag or its own command names one.
    /// </summary>
    static ServerCommunicator? AdServerFor(SessionSettings settings, FileAdSettings file, Log log)
    {
        var address = settings.Scripted ? settings.AdServer : file.ServerAddress(settings.AdServer, settings.Environment);
        if (string.IsNullOrWhiteSpace(address))
        {
            return null;
        }
        if (ServerCommunicator.CheckAddress(address, out var error) == null)
        {
            log.Warning(error + " No ad server is used.");
            return null;
        }
        var token = file.PushToken(settings.AdServerToken, settings.Environment);
        return new ServerCommunicator(address, token, log, time: settings.AdServerTime);
    }

    /// <summary>The ad configuration server's client of this run (closed with the session), or null.</summary>
    public ServerCommunicator? AdServer { get; }

    /// <summary>
    /// The ad mediator's start-up waits for the configuration server: a window keeps drawing and answering its
    /// events without running game frames until the answer is in or the deadline has passed.
    /// </summary>
    public bool WaitingForAdServer
    {
        get
        {
            if (adStartupOver)
            {
                return false;
            }
            var waiting = World.FindFirst<CorvaneAds>() is { IsWaitingForServer: true };
            // Once a frame has run without waiting, the start-up is behind us: no more lookups every frame.
            adStartupOver = !waiting && World.Time.FrameCount > 0;
            return waiting;
        }
    }

    bool adStartupOver;

    CorvaneAds? scriptedAds;

    bool disposed;

    /// <summary>
    /// Makes this session's world the current run on the calling thread: for a session opened on another thread
    /// (the window opens its session while the window library starts), whose run is current only there.
    /// </summary>
    public void ContinueOnThisThread() => GameStatics.BeginRun(World);

    /// <summary>Builds the first scene.</summary>
    public void OpenFirstScene(string? scene) =>
        Host.Open(scene ?? AppScenes.FirstScene.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Runs after every game frame <see cref="RunFrames"/> runs: a scripted run in the window draws it.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>
    /// Runs, again and again, while the ad start-up waits for the configuration server before a frame: a scripted
    /// run in the window keeps drawing as a played one does. Without it (headless) the wait is inside the frame.
    /// </summary>
    public Action? WhileWaiting { get; set; }

    /// <summary>Runs game frames; a scripted wall clock moves along with game time.</summary>
    public void RunFrames(int frames)
    {
        // A quit or a start-over asked for in a frame ends the run of frames: the game goes no further in this session.
        for (var i = 0; i < frames && World.App.Request == Engine.App.AppRequest.None; i++)
        {
            // The wait ends with the answer or at the fetch's deadline, whichever comes first.
            while (WhileWaiting != null && WaitingForAdServer)
            {
                WhileWaiting();
            }
            World.RunFrame();
            if (ManualClock is { } clock)
            {
                // A script's game time runs far ahead of real time: a batch of ad event counts that is out is
                // answered before the next frame, as it would be within a frame or two of play.
                scriptedAds ??= World.FindFirst<CorvaneAds>();
                if (scriptedAds?.Reports is { Sending: true } reports)
                {
                    reports.WaitForAnswer(ServerCommunicator.EventPostTimeOut);
                }
                // At the calendar's end the scripted clock stands still rather than overflow.
                var step = TimeSpan.FromSeconds(World.Time.FrameStep);
                clock.Set(clock.LocalNow.Ticks > DateTime.MaxValue.Ticks - step.Ticks ? DateTime.MaxValue : clock.LocalNow + step);
            }
            AfterFrame?.Invoke();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // The ad event counts not sent yet go out now or are kept for the next run (bounded wait).
        World.FindFirst<CorvaneAds>()?.ReportAtExit();
        // Cancels a fetch still running: nothing is left behind at exit.
        AdServer?.Dispose();
        Host.Dispose();
        crash?.Dispose();
        World.Log.Dispose();
    }

    /// <summary>What an exception nothing catches leaves in the log and the data folder (see <see cref="CrashRecord"/>).</summary>
    internal CrashRecord? Crash => crash;
}
