using System.Globalization;

namespace Ombrel.App.Cli;

/// <summary>The program's command line, as <see cref="AppCommandLine"/> read it.</summary>
public sealed record AppOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public bool Headless { get; init; }

    public string? DataDir { get; init; }

    /// <summary>The first scene, by index or name; the app's own first scene when absent.</summary>
    public string? Scene { get; init; }

    /// <summary>A scenario file, or "-" for standard input.</summary>
    public string? Script { get; init; }

    public int ScreenWidth { get; init; } = DefaultWidth;

    public int ScreenHeight { get; init; } = DefaultHeight;

    public ulong? Seed { get; init; }

    /// <summary>The settings file; settings.json in the data folder when absent.</summary>
    public string? SettingsPath { get; init; }

    public bool Help { get; init; }

    /// <summary>--version: print the program's version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>The window's size (--windowed WxH); fitted to the screen when absent.</summary>
    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Frame statistics: an overlay in the window and a log line each second.</summary>
    public bool Stats { get; init; }

    /// <summary>A script in the window draws only the frames its screenshot commands keep.</summary>
    public bool ScreenshotsOnly { get; init; }

    /// <summary>A report to print instead of playing (--report NAME), one of <see cref="AppReports"/>.</summary>
    public string? Report { get; init; }

    /// <summary>The levels a report plays (--levels FIRST-LAST), or null for its default.</summary>
    public (int First, int Last)? Levels { get; init; }

    /// <summary>The folder a report writes into (--out DIR).</summary>
    public string? Out { get; init; }

    /// <summary>The highest level a report plays: enough for the curve, and a bound on how long it runs.</summary>
    public const int MaxReportLevel = 500;

    public static bool TryParseLevels(string text, out (int First, int Last) range)
    {
        range = default;
        var parts = text.Split('-');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var last)
            || first < 1 || last < first || last > MaxReportLevel)
        {
            return false;
        }
        range = (first, last);
        return true;
    }

    /// <summary>How the simulated ad kits behave (--ads BEHAVIOUR), on top of the run's default.</summary>
    public string? Ads { get; init; }

    /// <summary>The ad configuration server's base address (--ad-server URL).</summary>
    public string? AdServer { get; init; }

    /// <summary>The token pushes to the ad server are sent with (--ad-server-token); never printed or logged.</summary>
    public string? AdServerToken { get; init; }

    /// <summary>Open the window with the ad decisions shown over the game (F3 toggles them).</summary>
    public bool AdDecisions { get; init; }

    /// <summary>Push the game's ad configuration to the ad server, print its answer and exit (--push-ads).</summary>
    public bool PushAds { get; init; }

    /// <summary>Reads the command line; throws <see cref="UsageException"/> with one line for a bad one.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args) => AppCommandLine.Parse(args);

    /// <summary>"WxH" with both sides from 64 to 16384 pixels.</summary>
    public static (int Width, int Height) ParseSize(string text, string flag) =>
        TryParseSize(text, out var size) ? size : throw new UsageException(SizeError(text, flag));

    internal static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
        {
            size = (w, h);
            return true;
        }
        size = default;
        return false;
    }

    internal static string SizeError(string text, string flag) =>
        $"{flag} needs WIDTHxHEIGHT in pixels (64 to 16384 each), e.g. 540x960; got \"{text}\".";
}
