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
        harness.Inspect("pref set FirstLogin int 3\nframes 1\npress SettingsButton\npress StartOver\npress ConfirmStartOver", s => Assert.Equal(AppRequest.StartOver, s.World.App.Request));
        harness.Inspect("pref set FirstLogin int 3\nframes 1\npress SettingsButton\npress QuitGame", s => Assert.Equal(AppRequest.Quit, s.World.App.Request));
    }
}
