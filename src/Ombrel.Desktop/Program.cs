using Ombrel.Desktop;
using Ombrel.Desktop.Scenario;
using Ombrel.Desktop.Window;
using Ombrel.Engine.App;
using Ombrel.Engine.Storage;

return ProgramEntry.Run(args, Console.Out, Console.Error, Console.In);

namespace Ombrel.Desktop
{
    /// <summary>The program: the headless scenario driver, or the game in a window.</summary>
    public static class ProgramEntry
    {
        public static int Run(string[] args, TextWriter stdout, TextWriter stderr, TextReader stdin)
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
                stdout.WriteLine(AppOptions.Usage);
                return 0;
            }
            try
            {
                if (options.Script != null)
                {
                    return RunScript(options, stdout, stderr, stdin);
                }
                return InteractiveRun.Run(options, stdout);
            }
            catch (WindowUnavailableException e)
            {
                stderr.WriteLine(e.Message);
                return 2;
            }
            catch (DataFolderException e)
            {
                stderr.WriteLine(e.Message);
                return 2;
            }
            catch (SaveInUseException e)
            {
                // One save belongs to one running game: two would overwrite each other's progress.
                stderr.WriteLine($"{e.Message} Close the other game first, or start this one with --data-dir FOLDER to play another save.");
                return 2;
            }
        }

        static int RunScript(AppOptions options, TextWriter stdout, TextWriter stderr, TextReader stdin)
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
                    script = new StreamReader(options.Script!);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"Cannot read the script {options.Script}: {e.Message}");
                    return 2;
                }
            }
            if (!options.Headless)
            {
                using (script)
                {
                    return ScriptedRun.Run(options, script, stdout);
                }
            }
            using (script)
            using (var session = GameSession.Open(new SessionSettings
            {
                DataDir = options.DataDir,
                Scripted = true,
                Seed = options.Seed,
                SettingsPath = options.SettingsPath,
                ScreenWidth = options.ScreenWidth,
                ScreenHeight = options.ScreenHeight,
            }))
            {
                return new ScenarioRunner(session, stdout, options.Scene).Run(script);
            }
        }
    }
}
