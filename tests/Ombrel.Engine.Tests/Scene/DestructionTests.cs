/*
 * Checks how World.Destroy removes nodes and components: the call only marks its target, and
 * removal comes at the end of a RunFrame. The tests build a small tree, destroy part of it from
 * outside a frame or from inside a callback, run frames, then read IsAlive, the lookups and the
 * log. Probe components write their create, start, tick and destroyed calls to the shared log, so
 * its order is the evidence. xUnit makes a new instance of the class for each test case, so log
 * and world start fresh every time.
 */
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;

namespace Ombrel.Engine.Tests.Scene;

public class DestructionTests
{
    readonly List<string> log = new();
    readonly World world = TestWorld.Create();

    [Fact]
    public void A_destroyed_node_stays_alive_to_the_end_of_the_frame_then_is_gone_with_its_children_and_components()
    {
        var unit = world.CreateNode("unit");
        var unitProbe = unit.Add(new Probe("unit", log));
        var crest = world.CreateNode("crest", unit);
        var crestProbe = crest.Add(new Probe("crest", log));
        var seenLaterInFrame = new List<bool>();
        world.AddNode("killer", new Probe("killer", log)
        {
            OnTick = p =>
            {
                // Clearing the hook makes this a one-off; otherwise the second frame below would
                // call Destroy on unit again.
                p.OnTick = null;
                p.World.Destroy(unit);
            },
        });
        // Ticks after killer, so unit is already marked when this samples it. FindFirst still
        // gives unitProbe because that probe was added before the others.
        world.AddNode("watcher", new Probe("watcher", log)
        {
            OnTick = _ => seenLaterInFrame.Add(unit.IsAlive && crest.GetComponent<Probe>() != null && world.FindFirst<Probe>() == unitProbe),
        });
        world.RunFrame(); // frame 1 ticks unit, crest, killer (destroys), watcher
        Assert.Equal([true], seenLaterInFrame);

        Assert.False(unit.IsAlive);
        Assert.False(crest.IsAlive);
        Assert.False(unitProbe.IsAlive);
        Assert.False(crestProbe.IsAlive);
        Assert.Null(unit.GetComponent<Probe>());
        Assert.DoesNotContain(unit, world.Roots);
        Assert.DoesNotContain(unitProbe, world.Components);
        Assert.NotEqual(unitProbe, world.FindFirst<Probe>());
        Assert.Contains("destroyed unit", log);
        Assert.Contains("destroyed crest", log);

        log.Clear();
        world.RunFrame();
        Assert.Equal(["tick killer", "tick watcher"], log);
    }

    [Fact]
    public void A_destroyed_component_leaves_its_node_at_the_end_of_the_frame()
    {
        var node = world.CreateNode("unit");
        var probe = node.Add(new Probe("a", log));
        var other = node.Add(new Host());

        // Marked before its first frame, the probe still starts and ticks in that frame and is
        // destroyed only after that, as the log at the end shows.
        world.Destroy(probe);
        Assert.True(probe.IsAlive);
        Assert.True(probe.IsDestroying);
        world.RunFrame();

        Assert.True(node.IsAlive);
        Assert.False(probe.IsAlive);
        Assert.Null(node.GetComponent<Probe>());
        Assert.Same(other, node.GetComponent<Host>());
        Assert.DoesNotContain(probe, node.Components);
        Assert.Equal(["create a", "start a", "tick a", "destroyed a"], log);
    }

    [Fact]
    public void Destroying_a_parent_also_destroys_a_child_already_marked_and_an_OnDestroyed_may_destroy_more()
    {
        var parent = world.CreateNode("parent");
        var child = world.CreateNode("child", parent);
        var other = world.CreateNode("other");
        var keeper = world.CreateNode("keeper");
        parent.Add(new Probe("parent", log));
        child.Add(new Probe("child", log));
        other.Add(new Probe("other", log));
        var badge = keeper.Add(new Probe("badge", log));
        // Runs while the destruction pass is under way and marks a whole node and a single
        // component, so the pass has to pick up targets added while it works.
        parent.Add(new OnDestroyedDo(c =>
        {
            c.World.Destroy(other);
            c.World.Destroy(badge);
        }));

        // The child is marked first, then reached again through its parent. The count at the end
        // proves that it is told of its destruction once, not twice.
        world.Destroy(child);
        world.Destroy(parent);
        world.RunFrame();

        Assert.False(child.IsAlive);
        Assert.False(parent.IsAlive);
        // Destroyed from OnDestroyed: gone in the same pass, not a frame later.
        Assert.False(other.IsAlive);
        Assert.False(badge.IsAlive);
        Assert.Null(keeper.GetComponent<Probe>());
        Assert.True(keeper.IsAlive);
        Assert.Equal(1, log.Count(l => l == "destroyed child"));
    }

    sealed class OnDestroyedDo(Action<Component> action) : Component
    {
        protected internal override void OnDestroyed() => action(this);
    }

    /// <summary>
    /// The frame count is the delay times 60 frames a second: 0.5 s gives 30, so the node is alive
    /// after 29 frames and gone after the 30th. The 0.1 s case guards against float rounding adding
    /// or losing a frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(2f, 120)]
    [InlineData(0.1f, 6)]
    public void Destroy_with_a_delay_removes_the_node_at_the_end_of_the_frame_the_delay_runs_out(float delay, int frames)
    {
        world.RunFrames(7); // any starting point
        var node = world.CreateNode("unit");
        node.Add(new Host());
        world.Destroy(node, delay);

        world.RunFrames(frames - 1);
        Assert.True(node.IsAlive);
        world.RunFrame();
        Assert.False(node.IsAlive);
    }

    [Fact]
    public void A_component_that_was_never_created_is_not_told_it_is_destroyed()
    {
        var node = world.CreateNode("hidden");
        // Must come before Add: on an active node the probe would be created at once and would log
        // it.
        node.SetActive(false);
        node.Add(new Probe("a", log));

        world.Destroy(node);
        world.RunFrame();

        Assert.False(node.IsAlive);
        Assert.Empty(log);
    }

    [Fact]
    public void A_destroyed_node_takes_no_new_components_and_cannot_be_brought_back()
    {
        var node = world.CreateNode("unit");
        world.Destroy(node);
        world.RunFrame();

        Assert.Throws<InvalidOperationException>(() => node.Add(new Host()));
        // Toggling a destroyed node does not throw, unlike Add; it simply has no effect on
        // ActiveInHierarchy.
        node.SetActive(false);
        node.SetActive(true);
        Assert.False(node.ActiveInHierarchy);
    }
}
