/*
 * Checks the tweens that move a node along one world axis: their course, landing, replacement,
 * cancelling and reuse. Tests start them with Tweens.Move, advance the world at 60 frames a second
 * and look at the position, the completion callbacks and Tweens.Count. A node has at most one
 * tween for each axis, so a second Move on the same axis takes over from the first, whose callback
 * is then never called.
 */
using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;

namespace Ombrel.Engine.Tests.Scene;

public class TweenTests
{
    readonly World world = TestWorld.Create();

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(1.5f, 90)]
    [InlineData(2f, 120)]
    public void A_tween_moves_linearly_and_lands_on_its_target_in_the_frame_its_duration_ends(float duration, int frames)
    {
        var node = world.CreateNode("unit");
        node.Position = new Vector3(1, 2, 3);
        var doneAt = new List<long>();

        world.Tweens.Move(node, Axis.Y, 12f, duration, () => doneAt.Add(world.Time.FrameCount));
        world.RunFrames(frames / 2);
        // Half-way from 2 to 12.
        Assert.Equal(7f, node.Position.Y, 3);

        // Stops one frame short of the end: for 0.5 s that is 15 + 14 = 29 frames, and the 30th
        // must land.
        world.RunFrames((frames / 2) - 1);
        Assert.Empty(doneAt);
        world.RunFrame();

        Assert.Equal([(long)frames], doneAt);
        // Compared without tolerance: the last step must put the node exactly on the target, and
        // leave the other two axes alone.
        Assert.Equal(new Vector3(1, 12, 3), node.Position);
        Assert.Equal(0, world.Tweens.Count);
        world.RunFrames(5);
        Assert.Single(doneAt);
    }

    [Fact]
    public void A_tween_without_duration_lands_on_the_next_frame()
    {
        var node = world.CreateNode("unit");
        world.Tweens.Move(node, Axis.X, -4f, 0f);
        // Move itself does not touch the position, not even with a duration of zero.
        Assert.Equal(0f, node.Position.X);

        world.RunFrame();

        Assert.Equal(-4f, node.Position.X);
    }

    [Fact]
    public void A_new_tween_on_the_same_axis_replaces_the_old_one_from_where_the_node_is()
    {
        var node = world.CreateNode("unit");
        var log = new List<string>();
        world.Tweens.Move(node, Axis.X, 10f, 1f, () => log.Add("x to 10"));
        world.Tweens.Move(node, Axis.Z, 6f, 1f, () => log.Add("z to 6"));
        world.RunFrames(30);

        // X stands at 5 here, so the new tween runs from 5 to 0 in 30 frames and is at 2.5 after
        // 15. Starting from the old origin or the old target would give another value.
        world.Tweens.Move(node, Axis.X, 0f, 0.5f, () => log.Add("x back"));
        world.RunFrames(15);
        Assert.Equal(2.5f, node.Position.X, 3);
        world.RunFrames(15);

        Assert.Equal(new Vector3(0, 0, 6), node.Position);
        // Both tweens end in frame 60. Sorting the log keeps their order within that frame out of
        // the test.
        Assert.Equal(["x back", "z to 6"], log.Order()); // the replaced tween never reports done
    }

    [Fact]
    public void Tweens_move_world_positions_of_child_nodes()
    {
        var parent = world.CreateNode("parent");
        parent.Position = new Vector3(0, 5, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateNode("child", parent);

        world.Tweens.Move(child, Axis.Y, 1f, 0.5f);
        world.RunFrames(30);

        Assert.Equal(1f, child.Position.Y, 4);
        // World height is 5 + 2 × local height, so a world height of 1 needs a local one of -2.
        Assert.Equal(-2f, child.LocalPosition.Y, 4);
    }

    [Fact]
    public void Tweens_of_a_destroyed_or_cancelled_node_stop_without_finishing()
    {
        var doomed = world.CreateNode("doomed");
        var cancelled = world.CreateNode("cancelled");
        var log = new List<string>();
        world.Tweens.Move(doomed, Axis.X, 10f, 0.5f, () => log.Add("doomed"));
        world.Tweens.Move(cancelled, Axis.X, 10f, 0.5f, () => log.Add("cancelled"));
        world.RunFrames(10);

        world.Destroy(doomed);
        world.Tweens.Cancel(cancelled);
        world.RunFrames(60);

        Assert.Empty(log);
        Assert.Equal(0, world.Tweens.Count);
        // A cancelled node stays where the tween left it, about a third of the way, and does not
        // jump to the target.
        Assert.True(cancelled.Position.X < 10f);
    }

    /// <summary>
    /// A drifting node starts its next tween as each one lands, and some are replaced half-way: finished tweens
    /// are handed out again, so the stream makes no garbage, and a tween handed out again starts afresh (its
    /// duration counted from its own start, never an old completion called).
    /// </summary>
    [Fact]
    public void A_stream_of_tweens_reuses_finished_ones_without_garbage_or_leftover_state()
    {
        var node = world.CreateNode("flyer");
        var other = world.CreateNode("other");
        var landed = 0;
        var replacedDone = 0;
        var target = 4f;
        Action? drift = null;
        Action replaced = () => replacedDone++;
        // The callback passes itself on, so one delegate serves all landings and the test adds no
        // garbage. It starts as null because the lambda needs the variable to exist before it can
        // refer to it.
        drift = () =>
        {
            landed++;
            target = -target;
            world.Tweens.Move(node, Axis.Z, target, 0.5f, drift);
        };
        world.Tweens.Move(node, Axis.Z, target, 0.5f, drift);
        void Cycle()
        {
            world.Tweens.Move(other, Axis.X, 100f, 1f, replaced);
            world.RunFrames(15);
            // This one lasts 15 frames, so it is finished when the cycle ends and the next cycle
            // can take it again.
            world.Tweens.Move(other, Axis.X, 0f, 0.25f);   // replaces the one above half-way
            world.RunFrames(15);
        }
        // Warm-up, so that first-time allocations fall before the measured cycles.
        for (var i = 0; i < 4; i++)
        {
            Cycle();
        }
        var landedBefore = landed;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            Cycle();
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        // 200 cycles of 30 frames: a landing every 30 frames, each at its target.
        Assert.Equal(200, landed - landedBefore);
        // The landing callback has already flipped target for the next tween, so the node stands
        // at the opposite of it.
        Assert.Equal(-target, node.Position.Z, 4);
        Assert.Equal(0f, other.Position.X);
        Assert.Equal(0, replacedDone);
        // Only the drifting tween is left; those of the other node are finished or replaced.
        Assert.Equal(1, world.Tweens.Count);
    }
}
