/*
 * Checks ray casts and world bounds of box and sphere colliders, first on a single collider and
 * then through the world's physics. Place puts a collider on a new node with a given position,
 * rotation and scale, and Along builds the ray, which mostly starts at z = -5 and looks along +Z.
 * Expected distances are in world units from the ray's origin, with null for a miss and 0 for a
 * start inside. Apart from the destroyed case, no frames are run, so changes must show in the very
 * next query.
 */
using System.Numerics;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;

namespace Ombrel.Engine.Tests.Physics;

public class RaycastTests
{
    readonly World world = TestWorld.Create();

    /// <summary>
    /// The node has no parent, so its local scale is also its world scale. A missing rotation means
    /// identity, since a Quaternion parameter cannot default to that value directly.
    /// </summary>
    T Place<T>(string name, Vector3 at, T collider, Quaternion? rotation = null, float scale = 1f)
        where T : Collider
    {
        var node = world.CreateNode(name);
        node.Position = at;
        node.Rotation = rotation ?? Quaternion.Identity;
        node.LocalScale = new Vector3(scale);
        return node.Add(collider);
    }

    static Ray Along(Vector3 origin, Vector3 direction) => new(origin, direction);

    /// <summary>
    /// The label both names the case and selects the set-up in the test's switches, where an
    /// unknown label falls to the plain box and ray. From z = -5 a unit box is entered at -0.5,
    /// giving 4.5. Turned 45 degrees its edge stands at -0.7071, giving 4.2929. Scaled by 3, or
    /// shifted by -1, its face is at -1.5, giving 3.5.
    /// </summary>
    public static TheoryData<string, float?> BoxCases => new()
    {
        { "straight at a unit box", 4.5f },
        { "a box turned 45 degrees shows its edge", 5f - MathF.Sqrt(0.5f) },
        { "a box scaled by 3", 3.5f },
        { "a box with a shifted centre", 3.5f },
        { "a long direction still gives world distance", 4.5f },
        { "passing beside it", null },
        { "pointing away", null },
        { "starting inside", 0f },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void A_box_reports_the_world_distance_to_where_the_ray_enters_it(string label, float? expected)
    {
        var origin = new Vector3(0, 0, -5);
        var forward = Vector3.UnitZ;
        var box = label switch
        {
            "a box turned 45 degrees shows its edge" => Place("box", Vector3.Zero, new BoxCollider(), Rotations.Euler(0, 45, 0)),
            "a box scaled by 3" => Place("box", Vector3.Zero, new BoxCollider(), scale: 3f),
            "a box with a shifted centre" => Place("box", Vector3.Zero, new BoxCollider { Center = new Vector3(0, 0, -1) }),
            _ => Place("box", Vector3.Zero, new BoxCollider()),
        };
        // With a direction of length 7 the ray parameter at the face would be 4.5 / 7, about
        // 0.643, so the expected 4.5 shows that the result is a distance and not that parameter.
        // The ray at x = 0.6 misses a half-width of 0.5.
        var ray = label switch
        {
            "a long direction still gives world distance" => Along(origin, forward * 7f),
            "passing beside it" => Along(new Vector3(0.6f, 0, -5), forward),
            "pointing away" => Along(origin, -forward),
            "starting inside" => Along(new Vector3(0.1f, 0.2f, 0.3f), forward),
            _ => Along(origin, forward),
        };

        var distance = box.Raycast(ray);

        // Hit or miss is compared first, so a wrong miss fails here and the value below is read
        // only when there is one.
        Assert.Equal(expected.HasValue, distance.HasValue);
        if (expected is { } e)
        {
            Assert.Equal(e, distance!.Value, 4);
        }
    }

    /// <summary>
    /// A radius of 0.5 is entered at z = -0.5, giving 4.5, and scaling by 2 makes the radius 1,
    /// giving 4. At x = 0.5 the ray is tangent and touches at z = 0, giving 5, which still counts
    /// as a hit, while x = 0.51 misses.
    /// </summary>
    public static TheoryData<string, float?> SphereCases => new()
    {
        { "straight at it", 4.5f },
        { "at a node scaled by 2", 4f },
        { "grazing the side", 5f },
        { "passing beside it", null },
        { "pointing away", null },
        { "starting inside", 0f },
    };

    [Theory]
    [MemberData(nameof(SphereCases))]
    public void A_sphere_reports_the_world_distance_to_where_the_ray_enters_it(string label, float? expected)
    {
        var sphere = Place("ball", Vector3.Zero, new SphereCollider { Radius = 0.5f }, scale: label == "at a node scaled by 2" ? 2f : 1f);
        var ray = label switch
        {
            "grazing the side" => Along(new Vector3(0.5f, 0, -5), Vector3.UnitZ),
            "passing beside it" => Along(new Vector3(0.51f, 0, -5), Vector3.UnitZ),
            "pointing away" => Along(new Vector3(0, 0, -5), -Vector3.UnitZ),
            "starting inside" => Along(new Vector3(0.1f, 0, 0), Vector3.UnitZ * 3f),
            _ => Along(new Vector3(0, 0, -5), Vector3.UnitZ * 2f),
        };

        var distance = sphere.Raycast(ray);

        Assert.Equal(expected.HasValue, distance.HasValue);
        if (expected is { } e)
        {
            Assert.Equal(e, distance!.Value, 3);
        }
    }

    /// <summary>
    /// The farther sphere is created first, so returning the first collider found would fail. The
    /// near box has its face at z = 1.5, which is 6.5 from the origin, and the third box lies off
    /// the ray.
    /// </summary>
    [Fact]
    public void The_world_ray_cast_returns_the_nearest_hit_whatever_the_creation_order()
    {
        Place("far", new Vector3(0, 0, 6), new SphereCollider());
        var near = Place("near", new Vector3(0, 0, 2), new BoxCollider());
        Place("aside", new Vector3(4, 0, 1), new BoxCollider());

        var hit = world.Physics.Raycast(Along(new Vector3(0, 0, -5), Vector3.UnitZ));

        Assert.NotNull(hit);
        Assert.Same(near, hit.Value.Collider);
        Assert.Equal(6.5f, hit.Value.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 1.5f), hit.Value.Point);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("node inactive")]
    [InlineData("destroyed")]
    [InlineData("trigger, triggers left out")]
    public void Colliders_that_take_no_part_are_passed_through(string how)
    {
        var far = Place("far", new Vector3(0, 0, 6), new BoxCollider());
        var near = Place("near", new Vector3(0, 0, 2), new BoxCollider());
        // Stays true except in the trigger case, so in the other cases the near box is skipped for
        // its own state and not by this filter.
        var includeTriggers = true;
        switch (how)
        {
            case "disabled":
                near.Enabled = false;
                break;
            case "node inactive":
                near.Node.SetActive(false);
                break;
            case "destroyed":
                world.Destroy(near.Node);
                // Destruction is followed by a frame before the cast, whereas disabling and
                // deactivating are expected to work at once.
                world.RunFrame();
                break;
            default:
                near.IsTrigger = true;
                includeTriggers = false;
                break;
        }

        var hit = world.Physics.Raycast(Along(new Vector3(0, 0, -5), Vector3.UnitZ), includeTriggers);

        // Finding the far box proves that the ray went on through the near one; a cast with no hit
        // gives null here and fails.
        Assert.Same(far, hit?.Collider);
    }

    [Fact]
    public void A_trigger_is_hit_when_triggers_are_included_and_a_collider_activated_later_can_be_hit()
    {
        var trigger = Place("zone", new Vector3(0, 0, 2), new BoxCollider { IsTrigger = true });
        // Called without the second argument, so this also fixes that triggers are included by
        // default.
        Assert.Same(trigger, world.Physics.Raycast(Along(new Vector3(0, 0, -5), Vector3.UnitZ))?.Collider);

        var node = world.CreateNode("late");
        node.SetActive(false);
        node.Position = new Vector3(0, 0, -2);
        // Added while its node is inactive, and nearer to the ray's origin than the zone, so the
        // result shows directly whether the collider takes part.
        var late = node.Add(new SphereCollider());
        Assert.Same(trigger, world.Physics.Raycast(Along(new Vector3(0, 0, -5), Vector3.UnitZ))?.Collider);

        node.SetActive(true);
        Assert.Same(late, world.Physics.Raycast(Along(new Vector3(0, 0, -5), Vector3.UnitZ))?.Collider);
    }

    [Fact]
    public void Bounds_follow_the_node_transform()
    {
        // Turning by 90 degrees about Y swaps the X and Z extents: half sizes (1, 2, 3) become (3,
        // 2, 1) around (1, 2, 3), so the bounds run from (-2, 0, 2) to (4, 4, 4).
        var box = Place("box", new Vector3(1, 2, 3), new BoxCollider { Size = new Vector3(2, 4, 6) }, Rotations.Euler(0, 90, 0));
        // The scale applies to the centre offset as well as the radius: the centre lands at (-1,
        // 2, 0) with radius 1.
        var sphere = Place("ball", new Vector3(-1, 0, 0), new SphereCollider { Radius = 0.5f, Center = new Vector3(0, 1, 0) }, scale: 2f);

        var (min, max) = box.WorldBounds();
        Assert.Equal(new Vector3(-2, 0, 2), Round(min));
        Assert.Equal(new Vector3(4, 4, 4), Round(max));
        Assert.Equal((new Vector3(-2, 1, -1), new Vector3(0, 3, 1)), (Round(sphere.WorldBounds().Min), Round(sphere.WorldBounds().Max)));

        // Read again after the box is moved under a parent and resized: never the bounds from before.
        var holder = world.CreateNode("holder");
        // The holder is still at the origin, so parenting changes nothing yet, and the later move
        // shifts the bounds by 10 in X.
        box.Node.SetParent(holder);
        holder.Position = new Vector3(10, 0, 0);
        Assert.Equal((new Vector3(8, 0, 2), new Vector3(14, 4, 4)), (Round(box.WorldBounds().Min), Round(box.WorldBounds().Max)));
        box.Size = new Vector3(2, 2, 2);
        Assert.Equal((new Vector3(10, 1, 2), new Vector3(12, 3, 4)), (Round(box.WorldBounds().Min), Round(box.WorldBounds().Max)));
    }

    /// <summary>
    /// Absorbs the small floating-point errors left by rotation, so bounds can be compared with
    /// exact vectors.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
