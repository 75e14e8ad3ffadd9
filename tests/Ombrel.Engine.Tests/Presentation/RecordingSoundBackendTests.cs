using Ombrel.Engine.Presentation;
using Ombrel.Engine.Tests.TestSupport;

namespace Ombrel.Engine.Tests.Presentation;

/// <summary>A long headless run keeps a bounded list of recent sounds and exact counts of every clip.</summary>
public sealed class RecordingSoundBackendTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(RecordingSoundBackend.KeptSounds)]
    [InlineData((2 * RecordingSoundBackend.KeptSounds) + 1)]
    [InlineData(100_000)]
    public void Keeps_the_recent_sounds_and_counts_them_all(int plays)
    {
        var world = TestWorld.Create();
        var recorder = (RecordingSoundBackend)world.Sound;
        var source = world.AddNode("speaker", new AudioSource());
        world.RunFrames(1);
        AudioClip[] clips = [new("hit"), new("coin"), new("step")];
        for (var i = 0; i < plays; i++)
        {
            source.PlayOneShot(clips[i % 3]);
        }

        var played = recorder.Played;
        Assert.Equal(plays, played.Total);
        Assert.InRange(played.Count, Math.Min(plays, RecordingSoundBackend.KeptSounds), 2 * RecordingSoundBackend.KeptSounds);
        Assert.Equal(Enumerable.Range(0, 3).Select(k => (long)((plays + 2 - k) / 3)), clips.Select(c => played.CountOf(c.Name)));
        // The held sounds are the newest ones, in order, and numbered from FirstKept.
        Assert.Equal(clips[(plays - 1) % 3].Name, played[^1].Clip);
        Assert.Equal(clips[(int)(played.FirstKept % 3)].Name, played[0].Clip);
        Assert.Equal(played.Skip(played.Count - 2), played.Since(played.Total - 2));
        Assert.Equal(played, played.Since(0));
        Assert.Empty(played.Since(played.Total));
    }
}
