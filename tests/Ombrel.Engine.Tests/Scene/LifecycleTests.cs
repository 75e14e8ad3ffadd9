/*
 * Fixes the life of a component: created once when its node is first active, started once before
 * its first tick, then ticked while it is enabled and its node is active. The tests switch nodes
 * and components on and off at awkward moments and compare the whole log, so a repeated or missing
 * call fails them. Templates and scenes add a rule of their own: the tree is built completely
 * before any creation runs. Probe logs each call and then runs its hook, which lets a test act
 * from inside a creation.
 */
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;

namespace Ombrel.Engine.Tests.Scene;

public class LifecycleTests
{
    readonly List<string> log = new();
    readonly World world = TestWorld.Create();

    [Fact]
    public void A_component_on_an_active_node_is_created_at_once_and_started_once_before_its_first_tick()
    {
        world.AddNode("a", new Probe("a", log));
        Assert.Equal(["create a"], log);

        world.RunFrames(3);

        Assert.Equal(["create a", "start a", "tick a", "tick a", "tick a"], log);
    }

    [Fact]
    public void A_component_on_an_inactive_node_is_created_when_the_node_first_becomes_active()
    {
        var parent = world.CreateNode("parent");
        parent.SetActive(false);
        // The child itself is never switched off; it is inactive only through its parent, and that
        // alone holds back creation.
        var child = world.CreateNode("child", parent);
        var probe = child.Add(new Probe("a", log));
        world.RunFrames(2);
        Assert.Empty(log);
        Assert.Equal(LifeState.Attached, probe.State);

        parent.SetActive(true);
        Assert.Equal(["create a"], log);
        world.RunFrame();
        Assert.Equal(["create a", "start a", "tick a"], log);

        // Switching off and on again neither creates nor starts a second time.
        parent.SetActive(false);
        world.RunFrame();
        parent.SetActive(true);
        world.RunFrame();
        Assert.Equal(["create a", "start a", "tick a", "tick a"], log);
    }

    [Fact]
    public void A_disabled_component_is_created_but_waits_to_start_until_it_is_enabled()
    {
        // Disabled in the initializer, before it joins a node. Disabling holds back the start and
        // the ticks but not the creation, unlike an inactive node, which holds back all three.
        var probe = new Probe("a", log) { Enabled = false };
        world.AddNode("a", probe);
        world.RunFrames(3);
        Assert.Equal(["create a"], log);
        Assert.Equal(LifeState.Created, probe.State);

        probe.Enabled = true;
        world.RunFrame();
        Assert.Equal(["create a", "start a", "tick a"], log);

        // The frame spent disabled adds no tick, and enabling again resumes ticking without a
        // second start.
        probe.Enabled = false;
        world.RunFrame();
        probe.Enabled = true;
        world.RunFrame();
        Assert.Equal(["create a", "start a", "tick a", "tick a"], log);
    }

    [Fact]
    public void Enabling_and_disabling_again_before_the_frame_does_not_start_it()
    {
        var probe = new Probe("a", log) { Enabled = false };
        world.AddNode("a", probe);
        // Being enabled for a moment between frames is not enough: what counts is the state when
        // the frame comes to start components.
        probe.Enabled = true;
        probe.Enabled = false;
        world.RunFrames(2);
        Assert.Equal(["create a"], log);
    }

    /// <summary>
    /// With frames in between, the pending start is passed over while the node is off and must not
    /// be lost. Without them, off and on happen before any frame and must not lead to two starts.
    /// Both cases end with one start and two ticks.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_component_whose_node_is_switched_off_before_its_start_starts_once_when_switched_on_again(bool framesWhileOff)
    {
        var probe = world.AddNode("a", new Probe("a", log));
        probe.Node.SetActive(false);
        if (framesWhileOff)
        {
            world.RunFrames(2);
            Assert.Equal(LifeState.Created, probe.State);
        }

        probe.Node.SetActive(true);
        world.RunFrames(2);

        Assert.Equal(["create a", "start a", "tick a", "tick a"], log);
    }

    [Fact]
    public void A_copied_template_is_created_at_once_in_build_order_after_the_whole_tree_is_built()
    {
        Probe? seenChild = null;
        var template = new Template("unit", n =>
        {
            // Added before the child exists, yet its hook finds the child, because creation waits
            // until the build function has returned.
            n.Add(new Probe("root", log) { OnCreated = p => seenChild = p.Node.FindChild("child")?.GetComponent<Probe>() });
            var child = n.World.CreateNode("child", n);
            child.Add(new Probe("child", log));
            var hidden = n.World.CreateNode("hidden", n);
            hidden.Add(new Probe("hidden", log));
            // Switched off after its probe was added. As creation waits for the end of the build,
            // the probe is still not created until the node is activated below.
            hidden.SetActive(false);
            n.Add(new Probe("root second", log));
        });

        var copy = world.Instantiate(template);

        // The order is that of the Add calls, not node by node: the child's probe comes between
        // the two on the root.
        Assert.Equal(["create root", "create child", "create root second"], log);
        Assert.NotNull(seenChild); // the child existed when the root's creation ran
        world.RunFrame();
        Assert.Equal(
            ["create root", "create child", "create root second", "start root", "start child", "start root second", "tick root", "tick child", "tick root second"],
            log);

        log.Clear();
        copy.FindChild("hidden")!.SetActive(true);
        Assert.Equal(["create hidden"], log);
    }

    [Fact]
    public void A_template_copied_under_an_inactive_parent_is_created_when_the_parent_activates()
    {
        var parent = world.CreateNode("parent");
        parent.SetActive(false);
        // The copy's own node is active, but the inactive parent puts off its creation just as for
        // nodes built by hand.
        world.Instantiate(new Template("unit", n => n.Add(new Probe("unit", log))), default, System.Numerics.Quaternion.Identity, parent);
        world.RunFrame();
        Assert.Empty(log);

        parent.SetActive(true);
        world.RunFrame();
        Assert.Equal(["create unit", "start unit", "tick unit"], log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Loading_a_scene_runs_every_creation_in_build_order_before_any_start(bool atEndOfFrame)
    {
        world.Scenes.Register(0, "board", w =>
        {
            var a = w.CreateNode("a");
            // Looks for b, which the build adds only later; "a sees b: True" therefore proves that
            // building was finished first.
            a.Add(new Probe("a", log) { OnCreated = p => log.Add("a sees b: " + (p.Node.FindChild("b")?.GetComponent<Host>() != null)) });
            w.CreateNode("b", a).Add(new Host());
            w.CreateNode("c").Add(new Probe("c", log));
            log.Add("built");
        });

        // Load waits for the end of a frame, too late for a start in that same frame, while
        // LoadNow builds and creates on the spot. Either way the log is the same until the next
        // frame.
        if (atEndOfFrame)
        {
            world.Scenes.Load("board");
            world.RunFrame();
            Assert.Equal(["built", "create a", "a sees b: True", "create c"], log);
        }
        else
        {
            world.Scenes.LoadNow(world.Scenes.Find(0)!);
            Assert.Equal(["built", "create a", "a sees b: True", "create c"], log);
        }
        world.RunFrame();
        Assert.Equal(["built", "create a", "a sees b: True", "create c", "start a", "start c", "tick a", "tick c"], log);
    }

    [Fact]
    public void A_creation_call_may_add_components_to_a_node_that_is_just_becoming_active()
    {
        var node = world.CreateNode("late");
        node.SetActive(false);
        // The hook adds to the node's component list while the node is being activated, so b must
        // be created exactly once, neither skipped nor handled twice.
        node.Add(new Probe("a", log) { OnCreated = p => p.Node.Add(new Probe("b", log)) });

        node.SetActive(true);
        world.RunFrame();

        Assert.Equal(["create a", "create b"], log[..2]);
        // Sorted before comparing, so the order of the two starts is left open; the tick order is
        // not.
        Assert.Equal(["start a", "start b"], log[2..4].Order());
        Assert.Equal(["tick a", "tick b"], log[4..]);
    }

    [Fact]
    public void A_failing_creation_is_logged_and_the_others_still_run()
    {
        world.Scenes.Register(0, "board", w =>
        {
            w.CreateNode("bad").Add(new Probe("bad", log) { OnCreated = _ => throw new InvalidOperationException("boom") });
            w.CreateNode("good").Add(new Probe("good", log));
        });
        world.Scenes.LoadNow(world.Scenes.Find(0)!);
        world.RunFrame();

        // The exception goes to the world's errors instead of reaching LoadNow's caller. The
        // failing component is not dropped either: it goes on to start and tick like the good one.
        Assert.Contains(world.Errors(), e => e.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(["create bad", "create good", "start bad", "start good", "tick bad", "tick good"], log);
    }
}
