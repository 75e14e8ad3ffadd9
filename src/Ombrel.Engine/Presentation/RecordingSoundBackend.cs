using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Presentation;

/// <summary>Records what was played (tests, headless runs): the recent sounds, and how often each clip was played in all.</summary>
public sealed class RecordingSoundBackend : ISoundBackend
{
    /// <summary>Recent sounds kept: a long run's memory stays flat while counts stay exact.</summary>
    public const int KeptSounds = 1000;

    public RecentHistory<PlayedSound> Played { get; } = new(KeptSounds, p => p.Clip);

    public void Play(AudioSource source, AudioClip clip, bool oneShot) =>
        Played.Add(new PlayedSound(clip.Name, source.Node.Name, oneShot, source.World.Time.FrameCount));

    public void Stop(AudioSource source)
    {
    }
}
