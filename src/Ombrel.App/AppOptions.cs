/*
 * Parses the program's arguments into an immutable record. Parse walks the list once and replaces
 * the record with a changed copy for each flag, so a repeated flag keeps its last value. Flags
 * that take a value fetch it through a local function that moves the shared index on, and sizes go
 * through ParseSize. Whatever cannot be understood throws UsageException, which AppEntry.Run
 * prints before returning 2. Rules that join several flags are checked after the loop, so the
 * order of the flags does not matter.
 */
using System.Globalization;

namespace Ombrel.App;

/// <summary>A bad flag: the program prints the message (no stack trace) and exits with status 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The program's command line.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// The usage text spells this size out as 540x960, so it has to be changed along with these
    /// constants.
    /// </summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>
    /// Needs Script, unless Help is asked for. A script without this flag is played in the window.
    /// </summary>
    public bool Headless { get; init; }

    public string? DataDir { get; init; }

    /// <summary>The first scene, by index or name; the app's own first scene when absent.</summary>
    public string? Scene { get; init; }

    /// <summary>A scenario file, or "-" for standard input.</summary>
    public string? Script { get; init; }

    public int ScreenWidth { get; init; } = DefaultWidth;

    public int ScreenHeight { get; init; } = DefaultHeight;

    /// <summary>
    /// Null differs from 0, which is a valid seed: on null GameSession takes 1 for a scripted run
    /// and the clock's ticks otherwise.
    /// </summary>
    public ulong? Seed { get; init; }

    /// <summary>The settings file; settings.json in the data folder when absent.</summary>
    public string? SettingsPath { get; init; }

    public bool Help { get; init; }

    /// <summary>The window's size (--windowed WxH); fitted to the screen when absent.</summary>
    public int? WindowWidth { get; init; }

    /// <summary>
    /// Set together with WindowWidth by one flag, so both are null or both hold a checked size.
    /// </summary>
    public int? WindowHeight { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Frame statistics: an overlay in the window and a log line each second.</summary>
    public bool Stats { get; init; }

    public const string Usage = """
        Usage: Ombrel.Desktop [options]
          --headless              run without a window (needs --script)
          --script FILE           run a scenario file ("-" reads standard input)
          --scene N|NAME          the first scene (default: the app's first scene)
          --data-dir DIR          where saves and logs live (else OMBREL_DATA_DIR, else the per-user data folder)
          --screen WxH            the headless screen size (default 540x960)
          --seed N                seed of the random source (fixed in scripted runs)
          --settings FILE         the settings file (default: settings.json in the data folder)
          --windowed WxH          the window's size (default: portrait 9:16 fitted to the screen)
          --fullscreen            start fullscreen (F11 toggles)
          --stats                 frame statistics: an overlay and a log line each second
          --help                  this text
        """;

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Uses the loop's own i and a: taking the value moves i on, so the loop does not read
            // it again as a flag. The next argument is refused when it starts with "--", so
            // "--scene --stats" reports that --scene needs a value instead of opening a scene
            // named "--stats".
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"{a} needs a value.");
                }
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--data-dir":
                    o = o with { DataDir = Value() };
                    break;
                case "--scene":
                    o = o with { Scene = Value() };
                    break;
                case "--script":
                    o = o with { Script = args.Count > i + 1 && args[i + 1] == "-" ? args[++i] : Value() };
                    break;
                case "--screen":
                    var (w, h) = ParseSize(Value(), a);
                    o = o with { ScreenWidth = w, ScreenHeight = h };
                    break;
                case "--seed":
                    var s = Value();
                    // A negative seed such as "-5" gets past Value, which stops only a double
                    // dash, but fails here because NumberStyles.None allows no sign. A number
                    // beyond ulong fails too.
                    o = o with { Seed = ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var seed) ? seed : throw new UsageException($"--seed needs a whole number, not \"{s}\".") };
                    break;
                case "--settings":
                    o = o with { SettingsPath = Value() };
                    break;
                case "--windowed":
                    // The sections of a switch share one scope, so these names must differ from
                    // the w and h of --screen.
                    var (ww, wh) = ParseSize(Value(), a);
                    o = o with { WindowWidth = ww, WindowHeight = wh };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--stats":
                    o = o with { Stats = true };
                    break;
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                default:
                    throw new UsageException($"Unknown option \"{a}\". Try --help.");
            }
        }
        // Help is let through because it is answered before a script would be needed.
        if (o.Headless && o.Script == null && !o.Help)
        {
            throw new UsageException("--headless needs --script FILE (or --script - for standard input).");
        }
        return o;
    }

    /// <summary>"WxH" with both sides from 64 to 16384 pixels.</summary>
    public static (int Width, int Height) ParseSize(string text, string flag)
    {
        // "540x960" gives the two parts 540 and 960. "540" gives one and "1x2x3" three, so both
        // are refused by the count; "x960" gives an empty first part, which fails to parse.
        var parts = text.Split('x', 'X');
        // Both limits are inclusive: 64x16384 passes and 63x960 does not. The flag's name serves
        // only the message, so --screen and --windowed share the same rule.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
        {
            return (w, h);
        }
        throw new UsageException($"{flag} needs WIDTHxHEIGHT in pixels (64 to 16384 each), e.g. 540x960; got \"{text}\".");
    }
}
