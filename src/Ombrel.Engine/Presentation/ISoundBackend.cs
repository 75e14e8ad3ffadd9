namespace Ombrel.Engine.Presentation;

/// <summary>Plays sounds for the game. The desktop one makes noise; the headless one records.</summary>
public interface ISoundBackend
{
    /// <summary>Plays <paramref name="clip"/> on <paramref name="source"/>: replacing what it plays, or layered over it when <paramref name="oneShot"/>.</summary>
    void Play(AudioSource source, AudioClip clip, bool oneShot);

    void Stop(AudioSource source);
}
