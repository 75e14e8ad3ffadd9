/*
 * Drives a small world frame by frame and checks which enter events the physics step raises for
 * overlapping colliders. Body builds a node with a collider and a Recorder, the world runs some
 * frames, and the assertions read the Recorder's lists or the number of touching pairs. Events
 * come out of RunFrames, so a change to a node or collider is followed by frames before its effect
 * is read. The trigger pairs here carry no RigidBody, while the solid contacts that do get
 * reported come from a RigidBody that is not kinematic.
 */
using System.Numerics;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;

namespace Ombrel.Engine.Tests.Physics;

/// <summary>Contacts come from the physics step's overlap tests: reported once when they begin.</summary>
public class ContactTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so nodes placed by one case do not reach
    /// the next.
    /// </summary>
    readonly World world = TestWorld.Create();

    /// <summary>
    /// Appends without clearing or removing duplicates, so the length of a list is the number of
    /// enter calls received and a repeated report shows up as an extra entry.
    /// </summary>
    sealed class Recorder : Component, ITriggerHandler, IContactHandler
    {
        public List<string> Triggers { get; } = new();

        public List<Contact> Contacts { get; } = new();

        public void OnTriggerEnter(Collider other) => Triggers.Add(other.Node.Tag);

        public void OnContactEnter(in Contact contact) => Contacts.Add(contact);
    }

    (Node Node, Recorder Recorder, T Collider) Body<T>(string name, string tag, Vector3 at, T collider)
        where T : Collider
    {
        var node = world.CreateNode(name);
        node.Tag = tag;
        node.Position = at;
        var c = node.Add(collider);
        var r = node.Add(new Recorder());
        return (node, r, c);
    }

    /// <summary>
    /// Neither collider has a RigidBody. The zone reaches 1 unit from the origin, so the needle at
    /// x = 5 with radius 0.25 starts 3.75 units clear of it.
    /// </summary>
    [Fact]
    public void A_trigger_overlap_is_reported_once_to_both_sides_with_the_other_tag_and_again_after_a_switch_off_and_on()
    {
        var zone = Body("zone", "Zone", Vector3.Zero, new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        var needle = Body("needle", "Needle", new Vector3(5, 0, 0), new SphereCollider { Radius = 0.25f });
        world.RunFrames(3);
        Assert.Empty(zone.Recorder.Triggers);

        // At x = 0.5 the needle lies wholly inside the zone. It stays there for ten frames, yet
        // one entry is expected on each side, because staying inside is not a new enter.
        needle.Node.Position = new Vector3(0.5f, 0, 0);
        world.RunFrames(10);
        Assert.Equal(["Needle"], zone.Recorder.Triggers);
        Assert.Equal(["Zone"], needle.Recorder.Triggers);

        // Switched off, the zone takes part in nothing; switched on again, the overlap begins anew.
        zone.Collider.Enabled = false;
        // These frames let the physics step run while the zone is off, which ends the overlap. The
        // needle has not moved, so the second entry comes from the switch alone.
        world.RunFrames(3);
        zone.Collider.Enabled = true;
        world.RunFrames(3);
        Assert.Equal(["Needle", "Needle"], zone.Recorder.Triggers);

        // Leaving and coming back is a new enter too.
        needle.Node.Position = new Vector3(5, 0, 0);
        // The step has to see the two apart before the needle returns, as it does not look at
        // positions set between frames.
        world.RunFrames(2);
        needle.Node.Position = new Vector3(-0.5f, 0, 0);
        world.RunFrames(2);
        Assert.Equal(3, zone.Recorder.Triggers.Count);
    }

    /// <summary>
    /// The near face of the wall is at z = 9.5, so the sphere touches it when its centre reaches
    /// 9.3. At 20 units a second that takes 0.465 seconds, well within the 60 frames run here.
    /// </summary>
    [Fact]
    public void A_moving_body_reports_its_first_touch_with_a_point_and_a_normal_from_the_other_towards_it()
    {
        var wall = Body("wall", "Wall", new Vector3(0, 0, 10), new BoxCollider { Size = new Vector3(4, 4, 1) });
        var shot = Body("shot", "Bullet", Vector3.Zero, new SphereCollider { Radius = 0.2f });
        var body = shot.Node.Add(new RigidBody { Velocity = new Vector3(0, 0, 20) });
        world.RunFrames(60);

        var contact = Assert.Single(shot.Recorder.Contacts);
        Assert.Same(wall.Collider, contact.Other);
        // The shot flies along +Z, so a normal pointing from the wall back to the shot is -Z and
        // the dot product is close to 1.
        Assert.True(Vector3.Dot(contact.Normal, -Vector3.UnitZ) > 0.99f, $"normal {contact.Normal}");
        Assert.InRange(contact.Point.Z, 9f, 10.6f);
        Assert.Single(wall.Recorder.Contacts);
        Assert.Empty(shot.Recorder.Triggers);

        // A kinematic body is moved by code and reports no solid contact.
        body.IsKinematic = true;
        // The body is made kinematic before any frame runs, then put at z = 9.6, inside the wall
        // that spans 9.5 to 10.5. The overlap is therefore real and the empty list is due to the
        // kinematic flag.
        var other = Body("shot2", "Bullet", new Vector3(0, 0, 8), new SphereCollider { Radius = 0.2f });
        other.Node.Add(new RigidBody { IsKinematic = true });
        other.Node.Position = new Vector3(0, 0, 9.6f);
        world.RunFrames(5);
        Assert.Empty(other.Recorder.Contacts);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_collider_moves_with_the_nearest_body_above_it(bool childHasKinematicBody, bool touches)
    {
        // A moving body carries the colliders below it, unless a body of their own (here kinematic) is nearer.
        var wall = Body("wall", "Wall", new Vector3(0, 0, 3), new BoxCollider { Size = new Vector3(4, 4, 1) });
        var carrier = world.CreateNode("carrier");
        carrier.Add(new RigidBody { Velocity = new Vector3(0, 0, 10) });
        // Offset by 10 in x, this sphere clears the wall's edge at x = 2, so a contact recorded by
        // the wall can come only from the part.
        carrier.Add(new SphereCollider { Radius = 0.2f, Center = new Vector3(10, 0, 0) }); // passes beside the wall
        var part = world.CreateNode("part", carrier);
        part.Add(new SphereCollider { Radius = 0.2f });
        var recorder = part.Add(new Recorder());
        if (childHasKinematicBody)
        {
            part.Add(new RigidBody { IsKinematic = true });
        }

        world.RunFrames(30);

        // The part has no velocity of its own but is carried about 5 units, past the wall's far
        // face at 3.5, in both cases. A missing contact thus means it was not reported, not that
        // the part never arrived.
        Assert.True(part.Position.Z > 4f, $"the part went along: {part.Position}");
        Assert.Equal(touches ? 1 : 0, recorder.Contacts.Count);
        Assert.Equal(touches ? 1 : 0, wall.Recorder.Contacts.Count);
    }

    /// <summary>
    /// The zone starts with its near edge at x = 4.5, out of reach of the needle at the origin.
    /// Each change brings the box over the origin: three shift its centre to 0, and a size of 12
    /// makes it span -1 to 11.
    /// </summary>
    [Theory]
    [InlineData("node")]
    [InlineData("parent")]
    [InlineData("size")]
    [InlineData("centre")]
    public void A_trigger_is_tested_where_it_is_now_after_whatever_moved_or_grew_it(string change)
    {
        var holder = world.CreateNode("holder");
        var zone = world.CreateNode("zone", holder);
        zone.Position = new Vector3(5, 0, 0);
        var box = zone.Add(new BoxCollider { Size = new Vector3(1, 1, 1), IsTrigger = true });
        var recorder = zone.Add(new Recorder());
        Body("needle", "Needle", Vector3.Zero, new SphereCollider { Radius = 0.25f });
        // Running frames before the change means the zone has already been tested at its old
        // place, so bounds kept from then would make the last assertion fail.
        world.RunFrames(3);
        Assert.Empty(recorder.Triggers);

        switch (change)
        {
            case "node": zone.Position = Vector3.Zero; break;
            case "parent": holder.Position = new Vector3(-5, 0, 0); break;
            case "size": box.Size = new Vector3(12, 1, 1); break;
            case "centre": box.Center = new Vector3(-5, 0, 0); break;
        }
        world.RunFrames(3);

        Assert.Equal(["Needle"], recorder.Triggers);
    }

    /// <summary>
    /// Destroying the node takes its collider along, while destroying the collider alone leaves the
    /// node and its Recorder alive. Both must bring the pair count back to 0.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_collider_leaves_no_contact_behind_and_one_in_its_place_touches_anew(bool destroyNode)
    {
        var zone = Body("zone", "Zone", Vector3.Zero, new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        var needle = Body("needle", "Needle", Vector3.Zero, new SphereCollider { Radius = 0.25f });
        world.RunFrames(3);
        Assert.Equal(1, world.Physics.TouchingPairs);

        if (destroyNode)
        {
            world.Destroy(needle.Node);
        }
        else
        {
            world.Destroy(needle.Collider);
        }
        world.RunFrames(3);
        Assert.Equal(0, world.Physics.TouchingPairs);

        Body("needle2", "Needle", Vector3.Zero, new SphereCollider { Radius = 0.25f });
        world.RunFrames(3);
        // The first entry comes from the destroyed needle and the second from its replacement,
        // which carries the same tag.
        Assert.Equal(["Needle", "Needle"], zone.Recorder.Triggers);
        Assert.Equal(1, world.Physics.TouchingPairs);
    }

    /// <summary>
    /// The unit boxes overlap by half a unit in x, but neither has a RigidBody, so the overlap
    /// yields no contact.
    /// </summary>
    [Fact]
    public void Resting_solids_never_touch_each_other()
    {
        var a = Body("a", "A", Vector3.Zero, new BoxCollider());
        var b = Body("b", "B", new Vector3(0.5f, 0, 0), new BoxCollider());
        world.RunFrames(5);
        Assert.Empty(a.Recorder.Contacts);
        Assert.Empty(b.Recorder.Contacts);
    }
}
