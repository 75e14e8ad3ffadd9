/*
 * Forwards play and stop requests to the world's sound back end, which does the actual playing.
 * Play and PlayOneShot are ignored while the source is inactive or disabled, and only Play sets
 * IsPlaying.
 */
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Presentation;

/// <summary>An audio source on a node. A disabled source is silent.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public bool PlayOnStart { get; set; }

    /// <summary>
    /// Stays true from an accepted Play until Stop; the end of the clip does not clear it here.
    /// </summary>
    public bool IsPlaying { get; private set; }

    protected internal override void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled)
        {
            return;
        }
        IsPlaying = true;
        World.Sound.Play(this, Clip, oneShot: false);
    }

    /// <summary>Plays a clip once, layered over what the source plays.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        World.Sound.Play(this, clip, oneShot: true);
    }

    public void Stop()
    {
        IsPlaying = false;
        World.Sound.Stop(this);
    }

    protected internal override void OnDestroyed()
    {
        // One-shots leave IsPlaying false, so a source that played only those sends no stop when
        // destroyed.
        if (IsPlaying)
        {
            World.Sound.Stop(this);
        }
    }
}
