/*
 * Checks the command line at two levels: AppOptions.Parse for the values that flags set, and
 * AppEntry.Run for the status and text a user gets. Bad forms must end with status 2 and a single
 * error line, while help and version end with 0. Two tests also open a GameSession, to hold the
 * list of scenes and the version text against what a running session registers and logs.
 */
using Ombrel.App;
using Ombrel.App.Cli;
using Ombrel.Game.Panels;

namespace Ombrel.App.Tests.Cli;

/// <summary>The command line: what each flag sets, and one line with status 2 for every bad form.</summary>
public sealed class AppCommandLineTests
{
    [Fact]
    public void Every_flag_reaches_the_options()
    {
        // The size separator is given once as x and once as X; both must be read.
        var o = AppOptions.Parse(["--script", "-", "--scene", "Game", "--data-dir", "saves", "--screen", "600x1000", "--seed", "42",
            "--settings", "s.json", "--windowed", "300X500", "--fullscreen", "--stats", "--screenshots-only"]);
        // Compared as a whole object, so a flag that also changed some other option would fail
        // here too.
        Assert.Equal(new AppOptions
        {
            Script = "-", Scene = "Game", DataDir = "saves", ScreenWidth = 600, ScreenHeight = 1000, Seed = 42,
            SettingsPath = "s.json", WindowWidth = 300, WindowHeight = 500, Fullscreen = true, Stats = true, ScreenshotsOnly = true,
        }, o);
        // Parsed separately, because --headless refuses the --windowed given above.
        Assert.Equal(new AppOptions { Headless = true, Script = "-" }, AppOptions.Parse(["--headless", "--script", "-"]));
        Assert.Equal(new AppOptions(), AppOptions.Parse([]));
    }

    [Fact]
    public void The_scenes_a_flag_may_name_are_the_scenes_the_app_registers()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ombrel-tests", "scenes-" + Guid.NewGuid().ToString("N")[..8]);
        using (var session = GameSession.Open(new SessionSettings { DataDir = dir, Scripted = true, Environment = _ => null }))
        {
            // A scene flag is checked against the fixed list before any session exists, so that
            // list has to match what a session registers. Both sides are sorted, so the order of
            // registration does not matter.
            Assert.Equal(
                session.World.Scenes.Registered.Select(d => (d.Index, d.Name)).Order(),
                Ombrel.Game.Content.AppScenes.Listed.Order());
        }
        // The session keeps its log in this folder, so it is disposed before the folder is
        // deleted.
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The text is kept as typed: "1" stays "1" and is not turned into a scene name.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("0")]
    [InlineData("Game")]
    [InlineData("Splash")]
    public void A_scene_is_named_by_index_or_name(string scene) => Assert.Equal(scene, AppOptions.Parse(["--scene", scene]).Scene);

    [Theory]
    [InlineData(new[] { "--headless" }, "--headless needs --script")]
    [InlineData(new[] { "--screen", "wide" }, "--screen needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--screen", "63x960" }, "--screen needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--windowed", "540x16385" }, "--windowed needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--frobnicate" }, "Unknown option \"--frobnicate\"")]
    [InlineData(new[] { "stray" }, "Unexpected word \"stray\"")]
    [InlineData(new[] { "--seed", "-3" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "18446744073709551616" }, "--seed needs a whole number")]
    [InlineData(new[] { "--data-dir" }, "--data-dir")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir")]
    [InlineData(new[] { "--headless", "--script", "-", "--settings", "" }, "--settings needs a value.")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a value.")]
    [InlineData(new[] { "--script", "" }, "--script needs a value.")]
    [InlineData(new[] { "--scene", "99" }, "--scene needs a scene's index or name")]
    [InlineData(new[] { "--scene", "-1" }, "--scene needs a scene's index or name")]
    [InlineData(new[] { "--scene", "" }, "--scene needs a scene's index or name")]
    [InlineData(new[] { "--scene", "Nope" }, "--scene needs a scene's index or name")]
    [InlineData(new[] { "--scene", " 1" }, "--scene needs a scene's index or name")]
    [InlineData(new[] { "@args.txt" }, "Unexpected word \"@args.txt\"")]
    [InlineData(new[] { "--report", "nothing-of-that-name" }, "--report")]
    [InlineData(new[] { "--levels", "1-3" }, "--levels belongs to a report: give it with --report NAME.")]
    [InlineData(new[] { "--headless", "--script", "-", "--out", "dir" }, "--out belongs to a report: give it with --report NAME.")]
    [InlineData(new[] { "--headless", "--script", "-", "--windowed", "300x500" }, "--windowed sizes the window and --headless runs without one")]
    [InlineData(new[] { "--version", "--fullscreen" }, "--version takes no other flag.")]
    public void Bad_flags_get_one_line_and_status_2_before_anything_starts(string[] args, string message)
    {
        var err = new StringWriter();
        var output = new StringWriter();
        // No window front: a bad flag must be turned away before one would be needed.
        Assert.Equal(2, AppEntry.Run(args, output, err, new StringReader("")));
        Assert.Contains(message, err.ToString(), StringComparison.Ordinal);
        // Single fails on no line as well as on two, so the error must be exactly one line.
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", output.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_flag_and_is_status_0(string flag)
    {
        var output = new StringWriter();
        // The unknown flag after the help flag would give status 2 if it were read.
        Assert.Equal(0, AppEntry.Run([flag, "--frobnicate-is-not-read"], output, new StringWriter(), new StringReader("")));
        foreach (var f in new[] { "--headless", "--script", "--scene", "--data-dir", "--screen", "--seed", "--settings", "--windowed", "--fullscreen", "--stats", "--screenshots-only", "--version", "--help" })
        {
            Assert.Contains(f, output.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Version_prints_the_number_set_once_for_every_project_and_the_log_starts_each_run_with_it()
    {
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(ReadmeLayoutTests.RepositoryRoot(), "Directory.Build.props"));
        // Single also fails if a second Version element appears in the props file.
        var number = Assert.Single(props.Descendants("Version")).Value;
        var output = new StringWriter();
        Assert.Equal(0, AppEntry.Run(["--version"], output, new StringWriter(), new StringReader("")));
        // The number may be followed by a plus sign and 1 to 12 hex digits of a commit, as in
        // 0.1.0+4bd67566c02a. It is escaped so that its dots match only dots.
        Assert.Matches($"^{AppCommandLine.ProgramName} {System.Text.RegularExpressions.Regex.Escape(number)}(\\+[0-9a-f]{{1,12}})?$", output.ToString().TrimEnd());
        Assert.Equal($"{AppCommandLine.ProgramName} {ProgramVersion.Text}", output.ToString().TrimEnd());

        var dir = Path.Combine(Path.GetTempPath(), "ombrel-tests", "version-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var session = GameSession.Open(new SessionSettings { DataDir = dir, Scripted = true, Environment = _ => null }))
            {
                Assert.Equal(ProgramVersion.StartLine, session.World.Log.Lines[0].Text);
            }
            // Read once the session is disposed. In the file, the start line comes after a first
            // word without spaces and the [info] mark.
            var first = File.ReadLines(Path.Combine(dir, GameSession.LogFileName)).First();
            Assert.Matches($@"^\S+ \[info\] +{System.Text.RegularExpressions.Regex.Escape(ProgramVersion.StartLine)}$", first);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A version without a commit and one with 7 digits stay as they are; a 40-digit commit is cut
    /// to its first 12.
    /// </summary>
    [Theory]
    [InlineData("0.1.0", "0.1.0")]
    [InlineData("0.1.0+4bd6756", "0.1.0+4bd6756")]
    [InlineData("0.1.0+4bd67566c02a2f24add315d8f17cca61cf4a522e", "0.1.0+4bd67566c02a")]
    public void The_version_keeps_twelve_digits_of_the_commit(string informational, string shown) =>
        Assert.Equal(shown, ProgramVersion.Shorten(informational));
}
