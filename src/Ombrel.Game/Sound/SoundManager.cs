using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Sound;

/// <summary>
/// Plays the game's short sounds on its own source and holds the sound on/off choice ("Sound": 1 on, 0 off).
/// Muting switches off every audio source that was in the scene when the manager started; a source made later
/// (a shot, an effect) is never in that list and keeps playing.
/// </summary>
public sealed class SoundManager : Component, IWired
{
    /// <summary>The current run's sound manager (<see cref="GameRun"/>).</summary>
    public static SoundManager instance
    {
        get => GameRun.CurrentOrNone?.sounds!;
        set => GameRun.Current.sounds = value;
    }

    public AudioClip itemPurchased = null!;
    public AudioClip winSound = null!;
    public AudioClip failSound = null!;
    public AudioClip enemyDeathSound = null!;
    public AudioClip projectileSound = null!;
    public AudioClip projectileHitSound = null!;
    public AudioClip soldiersUpgradeSound = null!;
    public AudioClip mergeSound = null!;
    public AudioClip[] powerHitSounds = [];
    public AudioClip[] dinoHitSounds = [];
    AudioSource? src;
    public Node soundOffButton = null!;
    public Node soundOnButton = null!;
    AudioSource[] audioSources = [];

    /// <summary>"Sound" as read at start; toggling does not change it.</summary>
    public int sound;

    /// <summary>The manager's own source: every effect plays on it.</summary>
    public AudioSource? Source => src;

    public IReadOnlyList<AudioSource> AudioSources => audioSources;

    public void Wire(WiringCheck check)
    {
        check.Require(itemPurchased, nameof(itemPurchased));
        check.Require(winSound, nameof(winSound));
        check.Require(failSound, nameof(failSound));
        check.Require(enemyDeathSound, nameof(enemyDeathSound));
        check.Require(projectileSound, nameof(projectileSound));
        check.Require(projectileHitSound, nameof(projectileHitSound));
        check.Require(soldiersUpgradeSound, nameof(soldiersUpgradeSound));
        check.Require(mergeSound, nameof(mergeSound));
        check.RequireAll(powerHitSounds, nameof(powerHitSounds));
        check.RequireAll(dinoHitSounds, nameof(dinoHitSounds));
        check.Require(soundOffButton, nameof(soundOffButton));
        check.Require(soundOnButton, nameof(soundOnButton));
        check.Require(GetComponent<AudioSource>(), "the audio source on its node");
    }

    protected override void OnCreate()
    {
        WiringCheck.Verify(this);
        GameRun.Of(World).sounds = this;
    }

    protected override void OnStart()
    {
        var found = new List<AudioSource>();
        World.FindAll(found);
        audioSources = found.ToArray();
        sound = World.Prefs.GetInt(SaveKeys.Sound, 1);
        if (sound == 0)
        {
            SoundOff();
        }
        else if (sound == 1)
        {
            SoundOn();
        }
        src = GetComponent<AudioSource>();
    }

    /// <summary>Plays a clip once on the manager's source, layered; silent while sound is off or the slot is empty.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (clip != null && src != null)
        {
            src.PlayOneShot(clip);
        }
    }

    /// <summary>A clip drawn from all but the last of <paramref name="clips"/>; an array of one gives that clip.</summary>
    public AudioClip? RandomizeClip(AudioClip[] clips)
    {
        if (clips.Length == 0)
        {
            return null; // nothing to play: PlaySound plays nothing
        }
        return clips[World.Random.Range(0, clips.Length - 1)];
    }

    public void SoundOn()
    {
        foreach (var s in audioSources)
        {
            if (s.IsAlive)
            {
                s.Enabled = true;
            }
        }
        World.Prefs.SetInt(SaveKeys.Sound, 1);
        soundOnButton.SetActive(true);
        soundOffButton.SetActive(false);
    }

    public void SoundOff()
    {
        foreach (var s in audioSources)
        {
            if (s.IsAlive)
            {
                s.Enabled = false;
            }
        }
        World.Prefs.SetInt(SaveKeys.Sound, 0);
        soundOnButton.SetActive(false);
        soundOffButton.SetActive(true);
    }
}
