/*
 * Checks which clips the sound manager draws from a pool, what it does with an empty one, and
 * which sources the sound button silences. Each script runs a frame before the manager's shared
 * instance is used. What was played is read from the recording backend.
 */
using Ombrel.Engine.Presentation;
using Ombrel.Game.Rewards;
using Ombrel.Game.Sound;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Sound;

public sealed class SoundManagerTests
{
    /// <summary>
    /// Three clips can give index 0 or 1 and two clips only 0, while a single clip is still
    /// returned although it is also the last.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1 })]
    [InlineData(2, new[] { 0 })]
    [InlineData(1, new[] { 0 })]
    public void RandomizeClip_never_returns_the_last_clip_of_several_and_reaches_every_other(int clips, int[] reachable)
    {
        using var harness = new ScenarioHarness(nameof(RandomizeClip_never_returns_the_last_clip_of_several_and_reaches_every_other));
        harness.Inspect("frames 1", _ =>
        {
            var pool = Enumerable.Range(0, clips).Select(i => new AudioClip($"clip{i}")).ToArray();
            var drawn = new HashSet<int>();
            // With 300 draws a reachable clip is practically certain to turn up.
            for (var i = 0; i < 300; i++)
            {
                // A null or a clip from outside the pool would add -1 and fail the comparison.
                drawn.Add(Array.IndexOf(pool, SoundManager.instance.RandomizeClip(pool)));
            }
            Assert.Equal(reachable, drawn.Order());
        });
    }

    [Fact]
    public void An_empty_pool_plays_nothing()
    {
        using var harness = new ScenarioHarness(nameof(An_empty_pool_plays_nothing));
        harness.Inspect("frames 1", _ =>
        {
            var sounds = SoundManager.instance;
            Assert.Null(sounds.RandomizeClip([]));
            // Has no assertion of its own: the test passes if playing the null clip does not
            // throw.
            sounds.PlaySound(sounds.RandomizeClip([]));
        });
    }

    [Fact]
    public void Toggling_keeps_the_start_up_value_and_later_sources_are_never_muted()
    {
        using var harness = new ScenarioHarness(nameof(Toggling_keeps_the_start_up_value_and_later_sources_are_never_muted));
        harness.Inspect("frames 1\npress soundOnButton", session =>
        {
            var sounds = SoundManager.instance;
            // The button was pressed in the script, yet this value stays 1, so muting shows only
            // in the sources' Enabled flags.
            Assert.Equal(1, sounds.sound);
            Assert.All(sounds.AudioSources, s => Assert.False(s.Enabled));
            // A source made after the start (a shot's own, an effect's) keeps playing while the game is muted.
            var late = session.World.CreateNode("Late").Add(new AudioSource());
            session.RunFrames(1);
            late.PlayOneShot(new AudioClip("late-clip"));
            sounds.PlaySound(new AudioClip("muted-clip"));
            var played = ((RecordingSoundBackend)session.World.Sound).Played.Select(p => p.Clip).ToList();
            Assert.Contains("late-clip", played);
            Assert.DoesNotContain("muted-clip", played);
        });
    }
}
