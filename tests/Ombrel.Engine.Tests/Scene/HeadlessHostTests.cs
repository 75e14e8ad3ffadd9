/*
 * Checks the host that runs a world without a display: opening a scene by name or index, the error
 * for an unknown one, and running for a length of game time. Every test builds its own host
 * through NewHost, whose probes write to the log.
 */
using Ombrel.Engine.App;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Tests.TestSupport;

namespace Ombrel.Engine.Tests.Scene;

public class HeadlessHostTests
{
    readonly List<string> log = new();

    /// <summary>
    /// Keeps preferences in memory and leaves a gap between indexes 0 and 3, so "3" can only match
    /// the registered index, not a position in the list.
    /// </summary>
    HeadlessHost NewHost() => new(
        new WorldServices { Prefs = new MemoryPreferenceStore() },
        scenes =>
        {
            scenes.Register(0, "menu", w => w.AddNode("menu", new Probe("menu", log)));
            scenes.Register(3, "board", w => w.AddNode("board", new Probe("board", log)));
        });

    [Theory]
    [InlineData("board")]
    [InlineData("3")]
    public void Open_builds_a_scene_by_name_or_index_before_the_first_frame(string which)
    {
        using var host = NewHost();

        host.Open(which);

        // Creation alone is logged, because starts wait for a frame and none has run.
        Assert.Equal(["create board"], log);
        Assert.Equal("board", host.World.Scenes.Active?.Name);
    }

    [Fact]
    public void Opening_an_unknown_scene_names_the_scenes_there_are()
    {
        using var host = NewHost();

        var e = Assert.Throws<ArgumentException>(() => host.Open("shop"));

        Assert.Contains("0 menu", e.Message, StringComparison.Ordinal);
        Assert.Contains("3 board", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RunSeconds_runs_whole_frames_of_game_time()
    {
        using var host = NewHost();
        host.Open("menu");

        // Two seconds at 60 frames a second make 120 frames, and the menu ticks from the very
        // first.
        host.RunSeconds(2f);

        Assert.Equal(120, host.World.Time.FrameCount);
        Assert.Equal(120, log.Count(l => l == "tick menu"));
    }
}
