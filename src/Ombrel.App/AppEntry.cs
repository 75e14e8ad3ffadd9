using CorvaneStudio;
using Ombrel.App.Cli;
using Ombrel.App.Scenario;
using Ombrel.Engine.App;
using Ombrel.Engine.Storage;
using Ombrel.Game.Content;

namespace Ombrel.App;

/// <summary>The program: options, then the headless scenario driver or the game in a window.</summary>
public static class AppEntry
{
    /// <summary>The program without a window: scripts played headless.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, TextReader stdin) => Run(args, stdout, stderr, stdin, null);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, TextReader stdin, IWindowFront? window)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (UsageException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(AppCommandLine.HelpText());
            return 0;
        }
        if (options.Version)
        {
            stdout.WriteLine($"{AppCommandLine.ProgramName} {ProgramVersion.Text}");
            return 0;
        }
        if (options.PushAds)
        {
            return PushAds(options, stdout, stderr);
        }
        if (options.Report != null)
        {
            return AppReports.Find(options.Report)!.Run(options, stdout, stderr);
        }
        // While no session is open (the window starting, between two sessions) a crash still reaches the log file.
        using var crashes = CrashRecord.WatchProgram(() => DataFolder.Resolve(options.DataDir, Environment.GetEnvironmentVariable));
        try
        {
            if (options.Script != null)
            {
                return RunScript(options, stdout, stderr, stdin, window);
            }
            if (window == null)
            {
                stderr.WriteLine("This build has no window: use --headless --script FILE.");
                return 2;
            }
            return window.RunInteractive(options, stdout);
        }
        catch (Exception e) when (e is WindowUnavailableException or DataFolderException)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        catch (SaveInUseException e)
        {
            // One save belongs to one running game: two would overwrite each other's progress.
            stderr.WriteLine(Explain(e));
            return 2;
        }
    }

    /// <summary>
    /// Sends the game's own ad configuration to the ad server with the push token and prints the server's answer:
    /// 0 when it took it, 1 when it refused or could not be reached, 2 when no server is set.
    /// </summary>
    static int PushAds(AppOptions options, TextWriter stdout, TextWriter stderr)
    {
        var folder = DataFolder.Prepare(options.DataDir, Environment.GetEnvironmentVariable);
        using var log = new Engine.Diagnostics.Log();
        var config = SettingsFile.Load(folder, options.SettingsPath, log, out var file);
        var address = file.ServerAddress(options.AdServer, Environment.GetEnvironmentVariable);
        // The log has no file attached here, so complaints about the settings file would be lost
        // if they were not copied out. This comes before the address checks so that they also show
        // when the push stops there.
        foreach (var line in log.Lines)
        {
            stderr.WriteLine(line.Text);
        }
        // The lookup falls through on null only: an empty flag or variable counts as given, hides
        // the settings file's address and ends here.
        if (string.IsNullOrWhiteSpace(address))
        {
            stderr.WriteLine("--push-ads needs an ad server: give --ad-server URL, OMBREL_AD_SERVER or \"adServer\" in settings.json.");
            return 2;
        }
        if (ServerCommunicator.CheckAddress(address, out var error) == null)
        {
            stderr.WriteLine(error);
            return 2;
        }
        var token = file.PushToken(options.AdServerToken, Environment.GetEnvironmentVariable);
        // Declared after the log it writes to, so it is disposed first, while the log is still
        // open.
        using var server = new ServerCommunicator(address, token, log);
        // The world services are built only to read the application identifier; the in-memory
        // preferences keep the player's save out of it. The config is copied with this server, so
        // the mediator pushes to the address and token chosen above.
        var ads = AdContent.Mediator(new Engine.Scene.WorldServices { Prefs = new MemoryPreferenceStore() }.ApplicationIdentifier, config with { AdServer = server });
        try
        {
            stdout.WriteLine(ads.SyncApp());
            return 0;
        }
        catch (AdServerException e)
        {
            stderr.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>What the player is told when the save is held by another running game.</summary>
    public static string Explain(SaveInUseException e) =>
        $"{e.Message} Close the other game first, or start this one with --data-dir FOLDER to play another save.";

    /// <summary>How long opening the script may take before the player is told it waits for a pipe's writer.</summary>
    internal static readonly TimeSpan PipeNoticeAfter = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Opens the script file. A named pipe's open waits until something writes to it, for ever if nothing does: when the
    /// open has not returned after a moment, standard error says what it is waiting for.
    /// </summary>
    static StreamReader OpenScript(string path, TextWriter stderr)
    {
        var opening = Task.Run(() => new StreamReader(path));
        if (!((IAsyncResult)opening).AsyncWaitHandle.WaitOne(PipeNoticeAfter))
        {
            stderr.WriteLine($"The script {Printable.Of(path)} is being read from a pipe: waiting for something to write to it (Ctrl+C stops).");
            stderr.Flush();
        }
        return opening.GetAwaiter().GetResult();
    }

    static int RunScript(AppOptions options, TextWriter stdout, TextWriter stderr, TextReader stdin, IWindowFront? window)
    {
        TextReader script;
        if (options.Script == "-")
        {
            script = stdin;
        }
        else
        {
            try
            {
                script = OpenScript(options.Script!, stderr);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"Cannot read the script {options.Script}: {e.Message}");
                return 2;
            }
        }
        using (script)
        {
            if (!options.Headless)
            {
                if (window == null)
                {
                    stderr.WriteLine("This build has no window: add --headless to play the script without one.");
                    return 2;
                }
                return window.RunScripted(options, script, stdout);
            }
            var settings = new SessionSettings
            {
                DataDir = options.DataDir,
                Scripted = true,
                LogFallback = stderr,
                Seed = options.Seed,
                SettingsPath = options.SettingsPath,
                ScreenWidth = options.ScreenWidth,
                ScreenHeight = options.ScreenHeight,
                Ads = options.Ads,
                AdServer = options.AdServer,
                AdServerToken = options.AdServerToken,
            };
            using var session = GameSession.Open(settings);
            var runner = new ScenarioRunner(session, stdout, options.Scene, reopen: () => GameSession.Open(settings));
            try
            {
                return runner.Run(script);
            }
            finally
            {
                runner.Session.Dispose();
            }
        }
    }
}
