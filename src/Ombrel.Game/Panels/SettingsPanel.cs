using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;
using Ombrel.Game.Sound;

namespace Ombrel.Game.Panels;

/// <summary>
/// The settings panel: sound on and off (the saved "Sound", as the sound buttons set it), starting over after a
/// confirmation (the save is deleted and the game starts again), and quitting.
/// </summary>
public sealed class SettingsPanel : Component, IFrameTick, IWired
{
    public UiText soundText = null!;
    public Node confirmReset = null!;

    int shownSound = -1;

    public void Wire(WiringCheck check)
    {
        check.Require(soundText, nameof(soundText));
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
