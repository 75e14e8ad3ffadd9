/*
 * Checks the node tree: how local and world transforms combine, what changing a parent does to
 * them, and which nodes and components the lookups return. Expected positions are worked out by
 * hand from quarter turns and simple scales, and compared through Near to allow for float
 * rounding. Several tests read a value before changing something above or on the node, so that a
 * remembered pose or lookup that was not refreshed would fail. Destroyed things leave the lookups
 * only after a RunFrame, which is why some tests run one.
 */
using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;

namespace Ombrel.Engine.Tests.Scene;

public class NodeTests
{
    readonly World world = TestWorld.Create();

    /// <summary>
    /// Passes when the points are less than 0.0001 apart, since rotations seldom give exact floats.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_transforms_compose_scale_rotation_and_translation_down_the_tree()
    {
        var board = world.CreateNode("board");
        board.Position = new Vector3(10, 0, 0);
        board.Rotation = Rotations.Euler(0, 90, 0); // +Z turns to +X
        board.LocalScale = new Vector3(2, 2, 2);
        var cell = world.CreateNode("cell", board);
        cell.LocalPosition = new Vector3(0, 1, 3);
        cell.LocalRotation = Rotations.Euler(0, 90, 0);

        // Scale comes first, then rotation, then translation: (0, 1, 3) doubles to (0, 2, 6),
        // turns to (6, 2, 0) and moves by 10 to (16, 2, 0). The two quarter turns add up to a half
        // turn, so forward is -Z.
        Near(new Vector3(16, 2, 0), cell.Position);
        Near(-Vector3.UnitZ, cell.Forward);
        Assert.Equal(new Vector3(2, 2, 2), cell.LossyScale);

        // Setting a world position runs the chain backwards: the offset from the board is (0, 0,
        // 4), turning it back gives (-4, 0, 0), and halving gives (-2, 0, 0).
        cell.Position = new Vector3(10, 0, 4);
        Near(new Vector3(-2, 0, 0), cell.LocalPosition);
        cell.Rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, cell.Forward);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var parent = world.CreateNode("parent");
        parent.Position = new Vector3(5, 0, 0);
        parent.Rotation = Rotations.Euler(0, 180, 0);
        var unit = world.CreateNode("unit");
        unit.Position = new Vector3(1, 2, 3);
        unit.Rotation = Rotations.Euler(0, 30, 0);

        unit.SetParent(parent);
        Near(new Vector3(1, 2, 3), unit.Position);
        Near(Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 30, 0)), unit.Forward);
        Assert.DoesNotContain(unit, world.Roots);

        // Keeps the local values instead, so the unit jumps: under the turned parent its local
        // position is (4, 2, -3), and that now becomes its world position.
        unit.SetParent(null, keepWorldTransform: false);
        Near(unit.LocalPosition, unit.Position);
        Assert.Contains(unit, world.Roots);
    }

    public static TheoryData<string, float, float> ScaledMoves => new()
    {
        // the move, the scale of the parent it leaves (0: none), of the parent it joins (0: none)
        { "from the root under a scaled parent", 0f, 2f },
        { "from a scaled parent to another", 3f, 0.5f },
        { "from a scaled parent to the root", 4f, 0f },
    };

    [Theory]
    [MemberData(nameof(ScaledMoves))]
    public void Reparenting_under_or_away_from_a_scaled_parent_keeps_the_world_pose_and_size(string move, float fromScale, float toScale)
    {
        // Makes a parent turned by 90 degrees with an even scale, or gives null for scale 0, which
        // stands for the root.
        Node? Parent(string name, float scale, Vector3 at)
        {
            if (scale == 0f)
            {
                return null;
            }
            var node = world.CreateNode(name);
            node.Position = at;
            node.Rotation = Rotations.Euler(0, 90, 0);
            node.LocalScale = new Vector3(scale);
            return node;
        }
        var from = Parent("from", fromScale, new Vector3(-3, 0, 1));
        var to = Parent("to", toScale, new Vector3(4, 1, 0));
        var unit = world.CreateNode("unit", from);
        unit.Position = new Vector3(1, 2, 3);
        unit.Rotation = Rotations.Euler(0, 30, 0);
        // Divides by the old parent's scale so that the unit is 1.5 in world size in every case:
        // under a parent of scale 3 the local scale is 0.5. After the move to scale 0.5 it has to
        // become 3.
        unit.LocalScale = new Vector3(1.5f, 1.5f, 1.5f) / (fromScale == 0f ? 1f : fromScale);
        var child = world.CreateNode("child", unit);
        // A child one local unit ahead lies 1.5 world units away, so a wrong scale after the move
        // would also shift it.
        child.LocalPosition = new Vector3(0, 0, 1);
        // Taken before the move; the checks below compare against these values, not against
        // constants.
        var (position, forward, size, childAt) = (unit.Position, unit.Forward, unit.LossyScale, child.Position);
        Near(new Vector3(1.5f), size);

        unit.SetParent(to);

        Assert.True(unit.Parent == to, move);
        Near(position, unit.Position);
        Near(forward, unit.Forward);
        Near(size, unit.LossyScale);
        Near(childAt, child.Position);
    }

    /// <summary>
    /// Each read in between caches the pose again, so every change has to invalidate it anew, even
    /// when it is made two levels above the leaf.
    /// </summary>
    [Fact]
    public void A_cached_world_pose_follows_every_change_above_it()
    {
        var root = world.CreateNode("root");
        var mid = world.CreateNode("mid", root);
        var leaf = world.CreateNode("leaf", mid);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 0, 1), leaf.Position); // now cached

        root.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, 1), leaf.Position);
        mid.LocalRotation = Rotations.Euler(0, 90, 0);
        Near(new Vector3(6, 0, 0), leaf.Position);
        Near(Vector3.UnitX, leaf.Forward);
        root.LocalScale = new Vector3(3, 3, 3);
        // The leaf is one unit from mid along +X, and root's scale stretches that to 3, giving 5 +
        // 3 = 8.
        Near(new Vector3(8, 0, 0), leaf.Position);

        var other = world.CreateNode("other");
        other.Position = new Vector3(0, 10, 0);
        // Mid keeps its local quarter turn but loses root's offset and scale, so the leaf is again
        // one unit along +X, now from other at height 10.
        mid.SetParent(other, keepWorldTransform: false);
        Near(new Vector3(1, 10, 0), leaf.Position);
        mid.SetParent(null, keepWorldTransform: false);
        Near(new Vector3(1, 0, 0), leaf.Position);
    }

    [Fact]
    public void A_remembered_component_lookup_sees_components_come_and_go()
    {
        // Both the last lookup and the node's renderer are remembered, misses included.
        var node = world.CreateNode("unit");
        // Asked before anything is added, so that a remembered miss exists and has to be dropped
        // by the Add below.
        Assert.Null(node.GetComponent<Ombrel.Engine.Presentation.Renderer>());
        Assert.Null(node.Renderer);
        var look = node.Add(new Ombrel.Engine.Presentation.Renderer());
        Assert.Same(look, node.GetComponent<Ombrel.Engine.Presentation.Renderer>());
        Assert.Same(look, node.GetComponent<Ombrel.Engine.Presentation.Renderer>());
        Assert.Same(look, node.Renderer);
        world.Destroy(look);
        world.RunFrame();
        Assert.Null(node.GetComponent<Ombrel.Engine.Presentation.Renderer>());
        Assert.Null(node.Renderer);
        var second = node.Add(new Ombrel.Engine.Presentation.Renderer());
        Assert.Same(second, node.Renderer);
        // A lookup by base type matches too, and must not be answered from what was remembered for
        // another type.
        Assert.Same(second, node.GetComponent<Component>());
        world.Destroy(node);
        world.RunFrame();
        Assert.Null(node.GetComponent<Ombrel.Engine.Presentation.Renderer>());
        Assert.Null(node.Renderer);
    }

    [Fact]
    public void A_node_cannot_become_its_own_ancestor()
    {
        var a = world.CreateNode("a");
        var b = world.CreateNode("b", a);
        var c = world.CreateNode("c", b);

        // A is already above c, so this would close a loop. The refused call must leave both links
        // as they were, as the last two asserts check.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Same(b, c.Parent);
        Assert.Null(a.Parent);
    }

    [Fact]
    public void LookAt_points_the_forward_axis_at_the_target_with_world_up_kept()
    {
        var cam = world.CreateNode("camera");
        cam.Position = new Vector3(0, 12, -9);
        cam.LookAt(new Vector3(0, 0, 3));

        // Target minus position is (0, 0, 3) - (0, 12, -9) = (0, -12, 12), then normalized. A
        // level Right axis with Up pointing upwards means the camera has no roll.
        Near(Vector3.Normalize(new Vector3(0, -12, 12)), cam.Forward);
        Assert.True(cam.Up.Y > 0f);
        Assert.Equal(0f, cam.Right.Y, 5);
    }

    [Fact]
    public void Lookups_skip_destroyed_nodes_and_inactive_ones_unless_asked()
    {
        var root = world.CreateNode("root");
        var shown = world.CreateNode("unit", root);
        var hidden = world.CreateNode("unit", root);
        hidden.SetActive(false);
        // Active in itself but under a hidden node, so it counts as inactive for the lookups that
        // skip inactive nodes.
        var deep = world.CreateNode("deep", hidden);
        var probe = deep.Add(new Host());
        var gone = world.CreateNode("gone", root);
        world.Destroy(gone);
        world.RunFrame();

        var found = new List<Node>();
        world.FindNodes("unit", found);
        Assert.Equal([shown], found);
        found.Clear();
        world.FindNodes("unit", found, includeInactive: true);
        Assert.Equal([shown, hidden], found);

        Assert.Null(root.FindChild("gone"));
        // FindDescendant goes by name and does reach into inactive branches, whereas
        // GetComponentInChildren leaves them out unless asked.
        Assert.Same(deep, root.FindDescendant("deep"));
        Assert.Null(root.GetComponentInChildren<Host>());
        Assert.Same(probe, root.GetComponentInChildren<Host>(includeInactive: true));
        Assert.Null(world.FindFirst<Host>()); // never created: its node was never active
    }
}
