using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Presentation;

/// <summary>A sound by name; the sound back end owns the samples.</summary>
public sealed record AudioClip(string Name, float Length = 1f)
{
    public override string ToString() => Name;
}

/// <summary>Plays sounds for the game. The desktop one makes noise; the headless one records.</summary>
public interface ISoundBackend
{
    /// <summary>Plays <paramref name="clip"/> on <paramref name="source"/>: replacing what it plays, or layered over it when <paramref name="oneShot"/>.</summary>
    void Play(AudioSource source, AudioClip clip, bool oneShot);

    void Stop(AudioSource source);
}

public readonly record struct PlayedSound(string Clip, string Source, bool OneShot, long Frame);

/// <summary>Records what was played (tests, headless runs).</summary>
public sealed class RecordingSoundBackend : ISoundBackend
{
    public List<PlayedSound> Played { get; } = new();

    public void Play(AudioSource source, AudioClip clip, bool oneShot) =>
        Played.Add(new PlayedSound(clip.Name, source.Node.Name, oneShot, source.World.Time.FrameCount));

    public void Stop(AudioSource source)
    {
    }
}

/// <summary>An audio source on a node. A disabled source is silent.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public bool PlayOnStart { get; set; }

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
        if (IsPlaying)
        {
            World.Sound.Stop(this);
        }
    }
}
