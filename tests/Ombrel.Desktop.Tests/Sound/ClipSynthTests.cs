/*
 * Checks the clip synthesiser through its results: a name alone decides the kind of sound and its
 * exact samples, and the music must loop and convert to WAV.
 */
using Ombrel.Desktop.Sound;

namespace Ombrel.Desktop.Tests.Sound;

public sealed class ClipSynthTests
{
    /// <summary>
    /// Both "dino-hit-2" and "projectile-hit" contain "hit" yet differ in kind, and an unknown name
    /// falls back to Blip.
    /// </summary>
    [Theory]
    [InlineData("win", ClipSound.Win)]
    [InlineData("fail", ClipSound.Fail)]
    [InlineData("dino-hit-2", ClipSound.Hit)]
    [InlineData("projectile", ClipSound.Shot)]
    [InlineData("projectile-hit", ClipSound.ShotHit)]
    [InlineData("soldiers-upgrade", ClipSound.Upgrade)]
    [InlineData("item-purchased", ClipSound.Purchase)]
    [InlineData("battle-music", ClipSound.Music)]
    [InlineData("something-new", ClipSound.Blip)]
    public void Every_clip_name_gets_an_audible_clip_that_never_clips(string name, ClipSound expected)
    {
        Assert.Equal(expected, ClipSynth.SoundOf(name));
        var samples = ClipSynth.Synthesize(name);
        Assert.NotEmpty(samples);
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f, $"{name}: sample {s} is out of range."));
        // RMS rather than peak, so a lone spike does not count as audible: one full-scale sample
        // among 40,000 gives 0.005.
        var rms = MathF.Sqrt(samples.Average(s => s * s));
        Assert.True(rms > 0.01f, $"{name} is silent (rms {rms}).");
        Assert.Equal(samples, ClipSynth.Synthesize(name));
    }

    [Fact]
    public void The_music_loops_for_its_full_length_without_a_click_at_the_seam()
    {
        var music = ClipSynth.Synthesize("battle-music");
        Assert.Equal((int)(ClipSynth.MusicSeconds * ClipSynth.SampleRate), music.Length);
        // With both ends under 0.01, the jump at the wrap stays below 0.02.
        Assert.True(MathF.Abs(music[0]) < 0.01f && MathF.Abs(music[^1]) < 0.01f, "The loop's ends are not silent: it clicks where it wraps.");
        var wav = ClipSynth.ToWav(music);
        // A 44-byte header, then two bytes a sample: 1,000 samples make 2,044 bytes.
        Assert.Equal(44 + (music.Length * 2), wav.Length);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
    }
}
