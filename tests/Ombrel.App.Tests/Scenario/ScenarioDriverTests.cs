/*
 * Runs scenario scripts from text to result and checks the status and the output that come back.
 * Some tests hand a whole script to a ScenarioHarness; those that must prepare the world first
 * open a GameSession on the harness's folder and give it to a ScenarioRunner; two go through
 * AppEntry.Run with the script on standard input. A test makes its own harness, so saves are not
 * shared between tests, but inside one test the save outlives a session, which the tests with
 * several runs rely on. A session must be closed before another opens on the same save.
 */
using Ombrel.App;
using Ombrel.App.Scenario;
using Ombrel.Game.Tests.Support;

namespace Ombrel.App.Tests.Scenario;

/// <summary>The driver's answers: 0 when all held, 1 for a failed expectation or press, 2 for a bad script.</summary>
public sealed class ScenarioDriverTests
{
    /// <summary>
    /// A name that fits nothing is a bad script (2), while a known node that cannot be pressed is a
    /// failed press (1): compare NoSuchButton with CloseUnlockPanel. The two rows with status 0
    /// stand at the ends of the calendar: +0.0002 hours is 0.72 seconds, so 23:59:59 becomes
    /// 23:59:59.72 and is still in the year 9999, and -0 moves nothing at the first instant of year
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("jump 3", 2, "line 1: Unknown command \"jump\"")]
    [InlineData("frames many", 2, "line 1: \"many\" is not a whole number.")]
    [InlineData("frames 1\npref set Money float lots", 2, "line 2: \"lots\" is not a number.")]
    [InlineData("expect text \"unclosed", 2, "line 1: A quoted text is not closed.")]
    [InlineData("frames 1\npress NoSuchButton", 2, "line 2: There is no node \"NoSuchButton\"")]
    [InlineData("frames 1\nexpect cell moneyText empty", 2, "line 2: \"moneyText\" is not a board cell.")]
    [InlineData("frames 1\nexpect pref Money 401", 1, "line 2: FAILED expect pref Money 401: found float 400")]
    [InlineData("frames 1\nexpect text moneyText \"500\"", 1, "line 2: FAILED expect text moneyText \"500\": found \"400\"")]
    [InlineData("frames 1\nexpect cell Cell1 soldier", 1, "line 2: FAILED expect cell Cell1 soldier: found dino 1")]
    [InlineData("frames 1\nexpect count players 2", 1, "line 2: FAILED expect count players 2: found 1")]
    [InlineData("frames 1\nexpect log \"no such line\"", 1, "line 2: FAILED expect log \"no such line\"")]
    [InlineData("frames 1\npress CloseUnlockPanel", 1, "line 2: FAILED press CloseUnlockPanel: the node is not active.")]
    [InlineData("frames 1\ndrag Cell2 Cell1", 1, "line 2: FAILED drag Cell2: the cell holds no unit.")]
    [InlineData("frames 100000001", 2, "line 1: frames runs at most 100 million frames in one command")]
    [InlineData("clock +99999999999", 2, "line 1: clock +99999999999: the clock would leave the years 1 to 9999")]
    [InlineData("clock set 9999-12-31T23:00:00\nclock +1", 2, "line 2: clock +1: the clock would leave the years 1 to 9999 (it reads 9999-12-31T23:00:00).")]
    [InlineData("clock set 0001-01-01T00:00:00\nclock -0.001", 2, "line 2: clock -0.001: the clock would leave the years 1 to 9999")]
    [InlineData("clock set 9999-12-31T23:59:59\nclock +0.0002\nframes 120\nprint pref FirstLogin", 0, "FirstLogin int 1")]
    [InlineData("clock set 0001-01-01T00:00:00\nframes 120\nclock -0\nprint pref FirstLogin", 0, "FirstLogin int 1")]
    // A bad line's control characters (NUL, an escape that retitles or clears the terminal, a bell) are not echoed.
    [InlineData("jump\u001b]0;owned\u0007", 2, "line 1: Unknown command \"jump?]0;owned?\"")]
    [InlineData("frames 1\njump\u0000\u0007now", 2, "line 2: Unknown command \"jump??now\"")]
    [InlineData("frames 1\nexpect text moneyText \"\u001b[2J\u001bc\"", 1, "line 2: FAILED expect text moneyText \"?[2J?c\": found \"400\"")]
    public void Reports_what_went_wrong_on_one_line(string script, int status, string message)
    {
        // The rows share one harness name, so a row must not count on what another row stored.
        using var harness = new ScenarioHarness("driver-errors");
        var (actual, output) = harness.Run(script);
        Assert.Equal(status, actual);
        // The message has to open the output, so a command that ran before the failing one must
        // have printed nothing. Matching the start alone lets a row leave out the tail, such as
        // the list of commands after an unknown one.
        Assert.StartsWith(message, output, StringComparison.Ordinal);
        // Line ends are exempt because the output is made of lines; any other control character
        // must have come through from the script.
        Assert.DoesNotContain(output, ch => char.IsControl(ch) && ch is not '\n' and not '\r');
        // This is how a .NET stack trace line begins: a bad script must end in a message, not in
        // an exception's dump.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    /// <summary>A scripted session on the harness's save, for a test that sets the game up before its script.</summary>
    static GameSession OpenSession(ScenarioHarness harness) =>
        GameSession.Open(new SessionSettings { DataDir = harness.DataDir, Scripted = true, Environment = _ => null });

    [Fact]
    public void Expect_sound_counts_every_play_even_past_the_recent_ones_kept()
    {
        using var harness = new ScenarioHarness(nameof(Expect_sound_counts_every_play_even_past_the_recent_ones_kept));
        using var session = OpenSession(harness);
        session.OpenFirstScene("1");
        session.RunFrames(1);
        var speaker = session.World.CreateNode("speaker").Add(new Ombrel.Engine.Presentation.AudioSource());
        session.RunFrames(1);
        // More than three times what the backend keeps, so a count taken from the kept sounds
        // alone would come out too low.
        var plays = (3 * Ombrel.Engine.Presentation.RecordingSoundBackend.KeptSounds) + 7;
        for (var i = 0; i < plays; i++)
        {
            // Even turns play "tick" and odd ones "tock", starting with "tick" at 0. With 7 plays
            // that would be 4 ticks and 3 tocks, hence (plays + 1) / 2 and plays / 2 in the
            // script, right for an odd or an even total.
            speaker.PlayOneShot(new Ombrel.Engine.Presentation.AudioClip(i % 2 == 0 ? "tick" : "tock"));
        }
        var output = new StringWriter();
        var status = new ScenarioRunner(session, output, "1").Run(new StringReader(
            $"expect sound tick {(plays + 1) / 2}\nexpect sound tick 0\nexpect sound tock {plays / 2}\nexpect sound tock"));
        Assert.Equal(1, status);
        Assert.StartsWith("line 4: FAILED expect sound tock: played 0 time(s) since the last check", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Expect_log_finds_a_recent_line_and_says_when_older_ones_since_the_check_are_no_longer_held()
    {
        using var harness = new ScenarioHarness(nameof(Expect_log_finds_a_recent_line_and_says_when_older_ones_since_the_check_are_no_longer_held));
        using var session = OpenSession(harness);
        var log = session.World.Log;
        // Pushed out by the filler below, so that the log has already dropped lines before the
        // first check runs.
        log.Info("the early line");
        for (var i = 0; i < Ombrel.Engine.Diagnostics.Log.MaxKeptLines; i++)
        {
            log.Info("filler " + i);
        }
        log.Info("the late line");
        // The runner is made after the lines were written and its first check still finds one, so
        // a search reaches back before the runner's own start.
        var output = new StringWriter();
        var status = new ScenarioRunner(session, output, "1").Run(new StringReader(
            "expect log \"the late line\"\nexpect log \"the late line\""));
        // The first check uses up the lines it looked through, so the same expectation fails when
        // repeated with nothing new in the log.
        Assert.Equal(1, status);
        Assert.StartsWith("line 2: FAILED expect log \"the late line\"", output.ToString(), StringComparison.Ordinal);
        // Lines were dropped before the first check, but none after it. The hint would mislead
        // here, since nothing the second check should have seen is missing.
        Assert.DoesNotContain("no longer held", output.ToString(), StringComparison.Ordinal);

        // Now the wanted line itself is lost: it and MaxKeptLines fillers are one line more than
        // the log keeps, and the oldest goes first.
        log.Info("the early line");
        for (var i = 0; i < Ombrel.Engine.Diagnostics.Log.MaxKeptLines; i++)
        {
            log.Info("filler " + i);
        }
        // A new runner has no earlier check behind it, so the dropped lines count as unseen and
        // the failure must mention them.
        output = new StringWriter();
        status = new ScenarioRunner(session, output, null).Run(new StringReader("expect log \"the early line\""));
        Assert.Equal(1, status);
        Assert.Contains("older line(s) are no longer held", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_start_over_in_a_run_that_cannot_open_a_new_session_fails_and_keeps_the_save()
    {
        using var harness = new ScenarioHarness(nameof(A_start_over_in_a_run_that_cannot_open_a_new_session_fails_and_keeps_the_save));
        // The block closes the session before the harness runs again below, because a save in use
        // turns a second session away.
        using (var session = OpenSession(harness))
        {
            var output = new StringWriter();
            var status = new ScenarioRunner(session, output, "1").Run(new StringReader(
                "pref set FirstLogin int 3\npref set Marker int 7\nframes 1\npress SettingsButton\npress StartOver\npress ConfirmStartOver"));
            Assert.Equal(1, status);
            Assert.StartsWith("line 6: FAILED press ConfirmStartOver: the player starts over, and this run cannot open a new session.", output.ToString(), StringComparison.Ordinal);
        }
        // Marker was set by the script before the refused start over. Reading 7 in a new run shows
        // that the value reached the store and that nothing wiped it.
        harness.Pass("expect pref Marker 7");
    }

    [Fact]
    public void A_press_on_a_covered_node_says_what_took_it()
    {
        using var harness = new ScenarioHarness(nameof(A_press_on_a_covered_node_says_what_took_it));
        // A merge into a new level opens the unlock panel over the whole screen; the shop is under it.
        var (status, output) = harness.Run("pref set FirstLogin int 3\npref set Cell1 int 1\npref set Cell2 int 1\nframes 1\ndrag Cell1 Cell2\npress dinoBuyBtnPrice");
        Assert.Equal(1, status);
        // The price button exists and is named correctly, so this is a failed press (1) and not a
        // bad script (2). The message must also name the panel on top, or a script's writer could
        // not tell why the press went nowhere.
        Assert.Contains("line 6: FAILED press dinoBuyBtnPrice: the press was taken by UI", output);
        Assert.Contains("newCharachterUnlockedPanal", output);
    }

    [Fact]
    public void Prints_the_board_the_store_and_texts()
    {
        using var harness = new ScenarioHarness(nameof(Prints_the_board_the_store_and_texts));
        var output = harness.Pass("pref set Greeting string \"hello there\"\nframes 1\nprint pref Money\nprint pref Greeting\nprint pref Nothing\nprint text levlNumberText\nprint cell Cell1\nprint board");
        // Empty entries are removed and ends trimmed, which takes care of "\r\n" and of the last
        // line end; the indexes below then count printed lines. "pref set" and "frames" print
        // nothing, so index 0 is the first print command.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("Money float 400", lines[0]);
        Assert.Equal("Greeting string \"hello there\"", lines[1]);
        // A key that was never stored is an answer and not a failure.
        Assert.Equal("Nothing absent", lines[2]);
        Assert.Equal("levlNumberText \"Level 1\"", lines[3]);
        Assert.Equal("Cell1 dino 1", lines[4]);
        // Five single prints come first, so the board is what follows: 15 lines, one for a cell,
        // empty cells included, ending with Cell15.
        Assert.Equal(15, lines.Skip(5).Count());
        Assert.Equal("Cell15 empty", lines[^1]);
    }

    [Fact]
    public void The_program_reads_a_script_from_standard_input_and_keeps_the_store_between_runs()
    {
        using var harness = new ScenarioHarness(nameof(The_program_reads_a_script_from_standard_input_and_keeps_the_store_between_runs));
        // "-" as the script's name makes the program read standard input. Both runs use the same
        // arguments, so they meet on one data folder.
        string[] args = ["--headless", "--data-dir", harness.DataDir, "--scene", "1", "--script", "-"];
        var first = AppEntry.Run(args, new StringWriter(), new StringWriter(), new StringReader("frames 1\nexpect pref FirstLogin 1"));
        var output = new StringWriter();
        // The first run left FirstLogin at 1. Finding 2 here proves that the second run read the
        // stored value and raised it, where a fresh store would give 1 again.
        var second = AppEntry.Run(args, output, new StringWriter(), new StringReader("frames 1\nexpect pref FirstLogin 2\nexpect cell Cell1 dino 1"));
        Assert.Equal(0, first);
        Assert.True(second == 0, output.ToString());
    }

    [Fact]
    public void A_second_game_on_a_save_in_use_is_turned_away_with_a_message_and_the_save_is_untouched()
    {
        using var harness = new ScenarioHarness(nameof(A_second_game_on_a_save_in_use_is_turned_away_with_a_message_and_the_save_is_untouched));
        string[] args = ["--headless", "--data-dir", harness.DataDir, "--scene", "1", "--script", "-"];
        Assert.Equal(0, AppEntry.Run(args, new StringWriter(), new StringWriter(), new StringReader("frames 1")));
        var err = new StringWriter();
        int second;
        // Stands in for another running copy: the open store holds the save until the block ends,
        // and the program has to be started inside it.
        using (Ombrel.Engine.Storage.SqlitePreferenceStore.Open(harness.DataDir, new Ombrel.Engine.Diagnostics.Log(), () => DateTime.Now))
        {
            second = AppEntry.Run(args, new StringWriter(), err, new StringReader("frames 1"));
        }

        Assert.Equal(2, second);
        Assert.Contains("in use by another running copy of the game", err.ToString());
        // The message has to offer the way out too, which is another data folder.
        Assert.Contains("--data-dir", err.ToString());
        var output = new StringWriter();
        // FirstLogin went to 1 in the first run. It is 2 now, not 3, so the run that was turned
        // away did not count as a start.
        Assert.True(AppEntry.Run(args, output, new StringWriter(), new StringReader("frames 1\nexpect pref FirstLogin 2")) == 0, output.ToString());
    }
}
