/*
 * Drives the settings panel by script, from the press of a button to the saved value, the label
 * and the request made to the app. Inspect plays a script and hands over the session for further
 * checks; Run gives back status and output, for scripts that are meant to fail or to end early;
 * Pass is used where the whole script must succeed. Scripts that share one harness also share its
 * save.
 */
using Ombrel.Engine.App;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Panels;

/// <summary>The settings panel: the saved sound, starting over only once confirmed, and quitting.</summary>
public sealed class SettingsPanelTests
{
    [Fact]
    public void Sound_toggles_the_saved_value_and_starting_over_waits_for_the_confirmation()
    {
        using var harness = new ScenarioHarness(nameof(Sound_toggles_the_saved_value_and_starting_over_waits_for_the_confirmation));
        // The first question is cancelled and the second left open, so neither asking nor
        // cancelling may have left a request to the app by the end.
        harness.Inspect("""
            pref set FirstLogin int 3
            frames 1
            press SettingsButton
            expect text SettingsSoundLabel "Sound: on"
            press SettingsSound
            expect pref Sound 0
            expect active soundOffButton true
            expect text SettingsSoundLabel "Sound: off"
            press StartOver
            expect active confirmReset true
            press CancelStartOver
            expect active confirmReset false
            press StartOver
            """, s => Assert.Equal(AppRequest.None, s.World.App.Request));
        harness.Inspect("pref set FirstLogin int 3\nframes 1\npress SettingsButton\npress QuitGame", s => Assert.Equal(AppRequest.Quit, s.World.App.Request));
    }

    [Fact]
    public void Share_ad_statistics_switches_the_saved_leave_and_the_plans_counts_stop_at_once()
    {
        using var harness = new ScenarioHarness(nameof(Share_ad_statistics_switches_the_saved_leave_and_the_plans_counts_stop_at_once));
        // The count is brought to 1 first, since a 0 after the switch would otherwise prove
        // nothing: what was already counted is dropped, not merely frozen.
        harness.Pass("""
            ads server "{\"report_events\": 1}"
            ads fill all on
            pref set FirstLogin int 3
            frames 1
            seconds 1
            expect ad-events interstitial_requested Admob 1
            press SettingsButton
            expect text SettingsShareStatsLabel "Share ad statistics: on"
            press SettingsShareStats
            expect pref SHARE_AD_STATISTICS 0
            expect text SettingsShareStatsLabel "Share ad statistics: off"
            expect ad-events interstitial_requested Admob 0
            expect log "Ad event counts are off: nothing more is counted, and what was not sent is forgotten."
            press SettingsShareStats
            expect pref SHARE_AD_STATISTICS 1
            expect text SettingsShareStatsLabel "Share ad statistics: on"
            """);
    }

    [Theory]
    [InlineData("CloseSettings")]
    [InlineData("SettingsSound")]
    [InlineData("QuitGame")]
    [InlineData("SettingsButton")]
    public void The_reset_question_takes_every_press_until_it_is_answered(string beneath)
    {
        using var harness = new ScenarioHarness(nameof(The_reset_question_takes_every_press_until_it_is_answered) + beneath);
        // The last press must be refused, which ends the script with a status other than 0. The
        // message checked below names that press, so a failure at an earlier step can't pass for
        // it.
        var (status, output) = harness.Run($"pref set FirstLogin int 3\nframes 1\npress SettingsButton\npress StartOver\npress {beneath}\n");
        Assert.True(status != 0, output);
        Assert.Contains($"press {beneath}: the press was taken by", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_closed_after_keeping_the_progress_open_again_without_the_question()
    {
        using var harness = new ScenarioHarness(nameof(Settings_closed_after_keeping_the_progress_open_again_without_the_question));
        // The sound press at the end shows that the reopened panel takes presses, which a question
        // left open would have caught.
        harness.Pass("""
            pref set FirstLogin int 3
            frames 1
            press SettingsButton
            press StartOver
            expect active confirmReset true
            press CancelStartOver
            expect active confirmReset false
            expect active settingsPanel true
            press CloseSettings
            expect active settingsPanel false
            press SettingsButton
            expect active confirmReset false
            press SettingsSound
            expect pref Sound 0
            """);
    }

    [Fact]
    public void Confirming_the_start_over_deletes_the_save_and_the_script_goes_on_in_the_game_scene_on_a_new_one()
    {
        using var harness = new ScenarioHarness(nameof(Confirming_the_start_over_deletes_the_save_and_the_script_goes_on_in_the_game_scene_on_a_new_one));
        // A run of its own writes Marker, so the 7 read in the next run came from the disk, and
        // its absence later means that the save was deleted.
        harness.Pass("pref set FirstLogin int 3\npref set Marker int 7\nframes 1");
        // Marker and the changed sound must both be gone right after the confirmation, with no
        // frame run in between. The frame and the press that follow show that the script still
        // plays in the game scene.
        harness.Inspect("""
            frames 1
            expect pref Marker 7
            press SettingsButton
            press SettingsSound
            expect pref Sound 0
            press StartOver
            press ConfirmStartOver
            expect pref Marker absent
            expect pref Sound absent
            expect scene 1
            frames 1
            press SettingsButton
            expect active settingsPanel true
            """, s => Assert.Equal(AppRequest.None, s.World.App.Request));
        // Gone from the disk, not only from this run's memory.
        harness.Pass("frames 1\nexpect pref Marker absent\nexpect pref Sound 1");
    }

    [Fact]
    public void Quit_ends_the_script_with_success_and_plays_nothing_after_it()
    {
        using var harness = new ScenarioHarness(nameof(Quit_ends_the_script_with_success_and_plays_nothing_after_it));
        // Marker is not set in this save, so the expectation of 99 would fail if it were played.
        // Success therefore shows that both commands after QuitGame were skipped.
        var (status, output) = harness.Run("pref set FirstLogin int 3\nframes 1\npress SettingsButton\npress QuitGame\nexpect pref Marker 99\nframes 10");
        Assert.True(status == 0, output);
        Assert.Contains("line 4: the player quits; the script ends here (2 command(s) not played)", output, StringComparison.Ordinal);
    }
}
