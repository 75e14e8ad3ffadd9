/*
 * Turns the program's arguments into an AppOptions record, or into a UsageException whose message
 * fits on one line. Parse makes a Flags, builds a command from it and lets System.CommandLine do
 * the matching; the custom parsers and validators add their errors to the parse result instead of
 * throwing. Parse then settles help, version, bad values and stray words in that order, before it
 * reads the values. HelpText builds the same command, so the help and the parser cannot disagree
 * about the flags.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using CorvaneStudio;
using CorvaneStudio.Kits;
using Ombrel.Game.Content;

namespace Ombrel.App.Cli;

/// <summary>
/// The program's command line, declared in one place: every flag with its help line and its check. A flag the
/// program does not know, a missing or bad value and a scene that does not exist are one line and status 2;
/// --help prints the flags and --version the version, each with status 0.
/// </summary>
public static class AppCommandLine
{
    /// <summary>
    /// Also the command's name, so it stands in the usage line of the help.
    /// </summary>
    public const string ProgramName = "Ombrel.Desktop";

    /// <summary>The flags, built afresh for each parse so that no parse sees another's state.</summary>
    sealed class Flags
    {
        /// <summary>
        /// The need for a script is checked at the end of Parse, where --report and --push-ads also
        /// satisfy it.
        /// </summary>
        public readonly Option<bool> Headless = new("--headless") { Description = "run without a window (needs --script)" };

        public readonly Option<string> Script = new("--script") { Description = "run a scenario file (\"-\" reads standard input)", HelpName = "FILE" };

        public readonly Option<string> Scene = new("--scene")
        {
            Description = "the first scene (default: the app's first scene)",
            HelpName = "N|NAME",
            CustomParser = r => Checked(r, IsScene, v => $"--scene needs a scene's index or name ({DescribeScenes()}); got \"{v}\"."),
        };

        public readonly Option<string> DataDir = new("--data-dir") { Description = "where saves and logs live (else OMBREL_DATA_DIR, else the per-user data folder)", HelpName = "DIR" };

        public readonly Option<(int Width, int Height)?> Screen = new("--screen") { Description = "the headless screen size (default 540x960)", HelpName = "WxH", CustomParser = Size };

        /// <summary>
        /// NumberStyles.None takes digits alone: "42" passes, while "-1", " 5" and "1,000" are
        /// refused. The type is nullable so that seed 0 differs from no seed; without one
        /// GameSession uses 1 in a script and the clock's ticks otherwise.
        /// </summary>
        public readonly Option<ulong?> Seed = new("--seed")
        {
            Description = "seed of the random source (fixed in scripted runs)",
            HelpName = "N",
            CustomParser = r => Parsed(r, (string v, out ulong seed) => ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out seed),
                v => $"--seed needs a whole number, not \"{v}\"."),
        };

        public readonly Option<string> Settings = new("--settings") { Description = "the settings file (default: settings.json in the data folder)", HelpName = "FILE" };

        public readonly Option<(int Width, int Height)?> Windowed = new("--windowed") { Description = "the window's size (default: portrait 9:16 fitted to the screen)", HelpName = "WxH", CustomParser = Size };

        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "start fullscreen (F11 toggles)" };

        public readonly Option<bool> Stats = new("--stats") { Description = "frame statistics: an overlay and a log line each second" };

        public readonly Option<bool> ScreenshotsOnly = new("--screenshots-only") { Description = "a script in the window draws only the frames its screenshot commands keep (quicker; nothing to watch)" };

        /// <summary>
        /// The help line, the check and the error all read AppReports.All, so a report added there
        /// needs no change here. With an empty list the flag is hidden and refuses whatever name it
        /// gets.
        /// </summary>
        public readonly Option<string> Report = new("--report")
        {
            Description = "print a report and exit" + (AppReports.All.Count == 0 ? "" : ": " + string.Join("; ", AppReports.All.Select(k => $"{k.Name} ({k.Help})"))),
            HelpName = "NAME",
            Hidden = AppReports.All.Count == 0,
            CustomParser = r => Checked(r, v => AppReports.Find(v) != null,
                v => AppReports.All.Count == 0 ? "--report: this build has no reports." : $"--report needs one of {string.Join(", ", AppReports.All.Select(k => k.Name))}; got \"{v}\"."),
        };

        /// <summary>
        /// Stays null when not given, which leaves the range to the report's own default. Build
        /// refuses it without --report.
        /// </summary>
        public readonly Option<(int First, int Last)?> Levels = new("--levels")
        {
            Description = "the levels a report plays, FIRST-LAST (--report balance; default 1-60)",
            HelpName = "FIRST-LAST",
            CustomParser = LevelRange,
        };

        public readonly Option<string> Out = new("--out") { Description = "the folder a report writes its files into (--report balance)", HelpName = "DIR" };

        /// <summary>
        /// The behaviour is parsed here just to check it, with NoFill as a base; the option keeps
        /// the text, and GameSession parses it again over the run's real default. The error
        /// function parses once more because Checked hands it the text and not the reason.
        /// </summary>
        public readonly Option<string> Ads = new("--ads")
        {
            Description = "how the simulated ad networks answer: " + AdKitBehaviourText.Syntax + " (default in the window: every network fills after 0.5 s; in scripts none fills)",
            HelpName = "BEHAVIOUR",
            CustomParser = r => Checked(r, v => AdKitBehaviourText.TryParse(v, AdKitSettings.NoFill, out _) != null,
                v => "--ads: " + (AdKitBehaviourText.TryParse(v, AdKitSettings.NoFill, out var e) == null ? e : "")),
        };

        /// <summary>
        /// Keeps the address as text after the check. GameSession checks it again, since an address
        /// from the environment or the settings file does not pass through here.
        /// </summary>
        public readonly Option<string> AdServer = new("--ad-server")
        {
            Description = "the ad configuration server's base address, https (http only on loopback) (else OMBREL_AD_SERVER, else \"adServer\" in settings.json)",
            HelpName = "URL",
            CustomParser = r => Checked(r, v => ServerCommunicator.CheckAddress(v, out _) != null,
                v => "--ad-server: " + (ServerCommunicator.CheckAddress(v, out var e) == null ? e : "")),
        };

        /// <summary>
        /// Has no custom parser, so its check is the one Build adds, whose message names the flag
        /// and does not repeat the token.
        /// </summary>
        public readonly Option<string> AdServerToken = new("--ad-server-token")
        {
            Description = "the token pushes to the ad server carry (else OMBREL_AD_SERVER_TOKEN, else \"adServerToken\" in settings.json)",
            HelpName = "TOKEN",
        };

        public readonly Option<bool> AdDecisions = new("--ad-decisions") { Description = "show the ad mediator's decisions and networks over the game from the start (F3 toggles them)" };

        public readonly Option<bool> PushAds = new("--push-ads") { Description = "push the game's ad configuration to the ad server, print its answer and exit" };

        /// <summary>
        /// A plain flag with no action of its own: Parse has to look at it and answer.
        /// </summary>
        public readonly Option<bool> Version = new("--version") { Description = "print the program's version and exit" };

        /// <summary>
        /// Joins the flags into a command and adds the rules that span several of them. A plain
        /// Command brings no help or version option, unlike a RootCommand, so both are added here.
        /// </summary>
        public Command Build()
        {
            var command = new Command(ProgramName, "A merge-and-battle game. Without --script it opens the game in a window.");
            // A new flag must be listed here as well as declared: the parser does not know a field
            // left out of this array and would report its name as an unknown option.
            foreach (var option in new Option[] { Headless, Script, Scene, DataDir, Screen, Seed, Settings, Windowed, Fullscreen, Stats, ScreenshotsOnly, Report, Levels, Out, Ads, AdServer, AdServerToken, AdDecisions, PushAds, Version })
            {
                // "--data-dir --headless" forgot the folder: a flag is never taken as another flag's value, nor is "" a path.
                if (option is Option<string> { CustomParser: null })
                {
                    // String options with a custom parser are left out because TryValue does this
                    // for them. A single dash passes, which keeps "--script -" usable.
                    option.Validators.Add(r =>
                    {
                        // With no token there is nothing to index, and the library reports the
                        // missing value itself.
                        if (r.Tokens.Count > 0 && (r.Tokens[0].Value.Length == 0 || r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal)))
                        {
                            r.AddError($"{option.Name} needs a value.");
                        }
                    });
                }
                command.Options.Add(option);
            }
            command.Options.Add(new HelpOption());
            // Flags that mean nothing in the run asked for are refused rather than silently dropped.
            command.Validators.Add(r =>
            {
                // GetResult is null for a flag that was not given, so this asks whether the flag
                // is present, not what it holds.
                if (r.GetResult(Report) == null)
                {
                    foreach (var option in new Option[] { Levels, Out })
                    {
                        if (r.GetResult(option) != null)
                        {
                            r.AddError($"{option.Name} belongs to a report: give it with --report NAME.");
                        }
                    }
                }
                if (r.GetResult(Headless) != null && r.GetResult(Windowed) != null)
                {
                    r.AddError("--windowed sizes the window and --headless runs without one: give only one of them.");
                }
            });
            return command;
        }
    }

    /// <summary>The option's value; a flag in its place ("--data-dir --headless") means the value was forgotten.</summary>
    static bool TryValue(ArgumentResult r, out string value)
    {
        // Gives "" rather than null when there is no token, so callers have a text to return even
        // after an error.
        value = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // An empty text passes here and is left to the caller's check: --seed with "" fails as not
        // being a number.
        if (r.Tokens.Count == 0 || value.StartsWith("--", StringComparison.Ordinal))
        {
            // The cast holds because these parsers are set on options, whose argument result has
            // the option's result as its parent.
            r.AddError($"{((OptionResult)r.Parent!).Option.Name} needs a value.");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Hands the text back unchanged, even after adding an error; Parse throws on the error before
    /// that text can reach AppOptions.
    /// </summary>
    static string Checked(ArgumentResult r, Func<string, bool> ok, Func<string, string> error)
    {
        if (TryValue(r, out var value) && !ok(value))
        {
            r.AddError(error(value));
        }
        return value;
    }

    /// <summary>
    /// Needed because Func cannot express an out parameter; AppOptions.TryParseSize and
    /// TryParseLevels fit it as they are.
    /// </summary>
    delegate bool TryParse<T>(string text, out T value);

    /// <summary>The option's value read by <paramref name="parse"/>, or null with the error it gets.</summary>
    static T? Parsed<T>(ArgumentResult r, TryParse<T> parse, Func<string, string> error)
        where T : struct
    {
        // TryValue has already added its error, so a second one here would only blur the first.
        if (!TryValue(r, out var v))
        {
            return null;
        }
        if (parse(v, out var value))
        {
            return value;
        }
        r.AddError(error(v));
        return null;
    }

    /// <summary>
    /// Shared by --screen and --windowed, so the error takes the flag's name from the result.
    /// "540x960" gives (540, 960); "63x960" is refused, as a side starts at 64.
    /// </summary>
    static (int Width, int Height)? Size(ArgumentResult r) =>
        Parsed<(int Width, int Height)>(r, AppOptions.TryParseSize, v => AppOptions.SizeError(v, ((OptionResult)r.Parent!).Option.Name));

    /// <summary>
    /// "1-60" gives (1, 60) and "7-7" a single level; "5", "0-5", "10-5" and "1-501" are refused.
    /// </summary>
    static (int First, int Last)? LevelRange(ArgumentResult r) =>
        Parsed<(int First, int Last)>(r, AppOptions.TryParseLevels,
            v => $"--levels needs FIRST-LAST, two whole numbers from 1 with FIRST <= LAST and at most {AppOptions.MaxReportLevel} (e.g. 1-60); got \"{v}\".");

    /// <summary>
    /// A name must match exactly, case included. An index is compared as a number, so "01" finds
    /// scene 1, but "+1" does not parse.
    /// </summary>
    static bool IsScene(string text) =>
        AppScenes.Listed.Any(s => s.Name == text
            || (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i == s.Index));

    static string DescribeScenes() =>
        string.Join(", ", AppScenes.Listed.Select(s => s.Index.ToString(CultureInfo.InvariantCulture) + " " + s.Name));

    /// <summary>
    /// Without a replacer, an argument that starts with "@" stays ordinary text; by default the
    /// library would read it as a file of further arguments.
    /// </summary>
    static ParserConfiguration Configuration => new() { ResponseFileTokenReplacer = null };

    /// <summary>Reads the command line; throws <see cref="UsageException"/> with one line for a bad one.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        // The option objects are the keys for reading values, so the same instance must build the
        // command and be asked below.
        var f = new Flags();
        var result = f.Build().Parse(args, Configuration);
        // Tested before the errors and before --version, so a request for help is answered
        // whatever else was typed.
        if (result.Action is HelpAction)
        {
            return new AppOptions { Help = true };
        }
        // Also ahead of the errors: "--version --bogus" counts two tokens and gets the message
        // below, not the one for an unknown option.
        if (result.GetValue(f.Version))
        {
            // "--version --fullscreen" is refused rather than taken as either.
            if (result.Tokens.Count > 1)
            {
                throw new UsageException("--version takes no other flag.");
            }
            return new AppOptions { Version = true };
        }
        // A bad value first: the words after a flag that lost its value are only a consequence.
        var unmatched = result.UnmatchedTokens;
        // The library reports a stray word with the word in single quotes; those errors are passed
        // over here and worded below. For "--seed abc extra" the seed's error is reported, not the
        // one about 'extra'.
        if (result.Errors.FirstOrDefault(e => !unmatched.Any(t => e.Message.Contains($"'{t}'", StringComparison.Ordinal))) is { } error)
        {
            // The hint is left off when the message mentions --help already.
            throw new UsageException(OneLine(error.Message) + (error.Message.Contains("--help", StringComparison.Ordinal) ? "" : " Try --help."));
        }
        if (unmatched.Count > 0)
        {
            // Just the first stray word is named: "--bogus" as an unknown option, "play" as an
            // unexpected word.
            var word = unmatched[0];
            throw new UsageException(word.StartsWith('-') ? $"Unknown option \"{word}\". Try --help." : $"Unexpected word \"{word}\". Try --help.");
        }
        // Both are null when not given, but end differently: the headless screen falls back to
        // 540x960, while the window's size stays null and is fitted to the screen.
        var screen = result.GetValue(f.Screen);
        var window = result.GetValue(f.Windowed);
        var o = new AppOptions
        {
            Headless = result.GetValue(f.Headless),
            Script = result.GetValue(f.Script),
            Scene = result.GetValue(f.Scene),
            DataDir = result.GetValue(f.DataDir),
            ScreenWidth = screen?.Width ?? AppOptions.DefaultWidth,
            ScreenHeight = screen?.Height ?? AppOptions.DefaultHeight,
            Seed = result.GetValue(f.Seed),
            SettingsPath = result.GetValue(f.Settings),
            WindowWidth = window?.Width,
            WindowHeight = window?.Height,
            Fullscreen = result.GetValue(f.Fullscreen),
            Stats = result.GetValue(f.Stats),
            ScreenshotsOnly = result.GetValue(f.ScreenshotsOnly),
            Report = result.GetValue(f.Report),
            Levels = result.GetValue(f.Levels),
            Out = result.GetValue(f.Out),
            Ads = result.GetValue(f.Ads),
            AdServer = result.GetValue(f.AdServer),
            AdServerToken = result.GetValue(f.AdServerToken),
            PushAds = result.GetValue(f.PushAds),
            AdDecisions = result.GetValue(f.AdDecisions),
        };
        // Needs the values of several flags, so it comes last: "--headless --report balance"
        // passes, "--headless" alone does not.
        if (o.Headless && o.Script == null && o.Report == null && !o.PushAds)
        {
            throw new UsageException("--headless needs --script FILE (or --script - for standard input).");
        }
        return o;
    }

    /// <summary>The flags and their help lines, as --help prints them.</summary>
    public static string HelpText()
    {
        // Runs the library's own help action with a StringWriter in place of the console, so the
        // caller decides where the text goes. Parse merely sets Help and prints nothing.
        var output = new StringWriter();
        new Flags().Build().Parse(["--help"], Configuration).Invoke(new InvocationConfiguration { Output = output, Error = output });
        return output.ToString().TrimEnd();
    }

    /// <summary>
    /// Drops empty pieces, so the gap inside "\r\n" adds no second space: "a\r\n  b" becomes "a b".
    /// </summary>
    static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
