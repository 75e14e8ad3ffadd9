using CorvaneStudio;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;
using Ombrel.Game.Sound;

namespace Ombrel.Game.Panels;

/// <summary>
/// The settings panel: sound on and off (the saved "Sound", as the sound buttons set it), whether counts of the ad
/// events may be sent ("Share ad statistics"; off for good while settings.json says "reportAdEvents": false),
/// starting over after a confirmation (the save is deleted and the game starts again), and quitting.
/// </summary>
public sealed class SettingsPanel : Component, IFrameTick, IWired
{
    public UiText soundText = null!;
    public UiText shareStatsText = null!;
    public UiButton shareStatsButton = null!;
    public Node confirmReset = null!;

    int shownSound = -1;
    int shownShare = -1;

    public void Wire(WiringCheck check)
    {
        check.Require(soundText, nameof(soundText));
        check.Require(shareStatsText, nameof(shareStatsText));
        check.Require(shareStatsButton, nameof(shareStatsButton));
        check.Require(confirmReset, nameof(confirmReset));
    }

    protected override void OnCreate() => WiringCheck.Verify(this);

    bool SoundIsOn => World.Prefs.GetInt(SaveKeys.Sound, 1) != 0;

    public void Tick()
    {
        var on = SoundIsOn ? 1 : 0;
        if (on != shownSound)
        {
            shownSound = on;
            soundText.Text = on == 1 ? "Sound: on" : "Sound: off";
        }
        // 0 off, 1 on, 2 off by the settings file (the switch then takes no presses).
        var ads = World.FindFirst<CorvaneAds>();
        var share = ads == null ? 1 : !ads.settingsAllowReports ? 2 : ads.ShareAdStatistics ? 1 : 0;
        if (share != shownShare)
        {
            shownShare = share;
            shareStatsText.Text = share == 1 ? "Share ad statistics: on" : "Share ad statistics: off";
            shareStatsButton.Interactable = share != 2;
        }
    }

    /// <summary>The player's leave to send counts of the ad events (no times finer than the hour, nothing else about them).</summary>
    public void ToggleShareStatistics()
    {
        if (World.FindFirst<CorvaneAds>() is { settingsAllowReports: true } ads)
        {
            ads.SetShareAdStatistics(!ads.ShareAdStatistics);
        }
    }

    public void ToggleSound()
    {
        if (SoundManager.instance is not { IsAlive: true } sounds)
        {
            return;
        }
        if (SoundIsOn)
        {
            sounds.SoundOff();
        }
        else
        {
            sounds.SoundOn();
        }
    }

    public void AskReset() => confirmReset.SetActive(true);

    public void CancelReset() => confirmReset.SetActive(false);

    public void ConfirmReset()
    {
        World.Log.Info("The player starts over: the save is deleted.");
        World.App.StartOver();
    }

    public void Quit() => World.App.Quit();
}
