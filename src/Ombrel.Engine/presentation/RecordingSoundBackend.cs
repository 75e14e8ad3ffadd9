/*
 * Turns each play request into one list entry, in call order.
 */
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Presentation;

/// <summary>Records what was played (tests, headless runs).</summary>
public sealed class RecordingSoundBackend : ISoundBackend
{
    public List<PlayedSound> Played { get; } = new();

    /// <summary>
    /// Stores names and the frame number, not the source itself.
    /// </summary>
    public void Play(AudioSource source, AudioClip clip, bool oneShot) =>
        Played.Add(new PlayedSound(clip.Name, source.Node.Name, oneShot, source.World.Time.FrameCount));

    /// <summary>
    /// Stops leave no entry.
    /// </summary>
    public void Stop(AudioSource source)
    {
    }
}
