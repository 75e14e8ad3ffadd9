/*
 * Drives the settings panel with scenario scripts and checks the outcome in two ways: expectations
 * inside the script, and the app request read from the session afterwards. Inspect and Pass need
 * the script to succeed, while Run also hands back a failing status for presses that must be
 * blocked. Runs of one harness share a data folder, so saved values can carry over between them.
 */
using Ombrel.Engine.App;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Rewards;

/// <summary>The settings panel: the saved sound, starting over only once confirmed, and quitting.</summary>
public sealed class SettingsPanelTests
{
    [Fact]
    public void Sound_toggles_the_saved_value_and_starting_over_waits_for_the_confirmation()
    {
        using var harness = new ScenarioHarness(nameof(Sound_toggles_the_saved_value_and_starting_over_waits_for_the_confirmation));
        // The script ends with the question open again, so the check after it shows that asking
        // alone requests nothing from the app.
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
        // Same path up to the question, but the confirming press is what raises the request.
        harness.Inspect("pref set FirstLogin int 3\nframes 1\npress SettingsButton\npress StartOver\npress ConfirmStartOver", s => Assert.Equal(AppRequest.StartOver, s.World.App.Request));
        // Quitting needs no confirmation: one press on the open panel raises the request.
        harness.Inspect("pref set FirstLogin int 3\nframes 1\npress SettingsButton\npress QuitGame", s => Assert.Equal(AppRequest.Quit, s.World.App.Request));
    }

    [Theory]
    [InlineData("CloseSettings")]
    [InlineData("SettingsSound")]
    [InlineData("QuitGame")]
    [InlineData("SettingsButton")]
    public void The_reset_question_takes_every_press_until_it_is_answered(string beneath)
    {
        using var harness = new ScenarioHarness(nameof(The_reset_question_takes_every_press_until_it_is_answered) + beneath);
        // Uses Run because this script has to fail: the last press aims at a button beneath the
        // open question, and the driver reports that something else took it.
        var (status, output) = harness.Run($"pref set FirstLogin int 3\nframes 1\npress SettingsButton\npress StartOver\npress {beneath}\n");
        Assert.True(status != 0, output);
        Assert.Contains($"press {beneath}: the press was taken by", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_closed_after_keeping_the_progress_open_again_without_the_question()
    {
        using var harness = new ScenarioHarness(nameof(Settings_closed_after_keeping_the_progress_open_again_without_the_question));
        // Cancelling must leave the panel itself open, and closing and reopening must not bring
        // the question back. The final sound press proves that nothing invisible still catches
        // presses: on a new data folder the first toggle saves 0.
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
}
