using System.Numerics;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;
using Ombrel.Engine.Time;

namespace Ombrel.Engine.Tests.Physics;

/// <summary>
/// The physics step keeps what touched from one step to the next and tests again only what changed. Here a scene
/// is shaken at random between frames (moves, parents, sizes, switches, triggers, bodies made kinematic or
/// still, colliders made and destroyed) and every enter the engine reports is held against a plain model that
/// tests every pair from scratch at every step: same pairs, same order, same sides, points and normals.
/// </summary>
public class ContactModelTests
{
    const float Region = 4f;

    sealed record Seen(Node Receiver, Collider Other, bool Trigger, Vector3 Point, Vector3 Normal);

    sealed class Recorder(List<Seen> into) : Component, ITriggerHandler, IContactHandler
    {
        public void OnTriggerEnter(Collider other) => into.Add(new Seen(Node, other, true, default, default));

        public void OnContactEnter(in Contact contact) => into.Add(new Seen(Node, contact.Other, false, contact.Point, contact.Normal));
    }

    /// <summary>A pair of colliders, the tested side first as the engine orders them.</summary>
    readonly record struct ModelPair(Collider A, Collider B);

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    [InlineData(4UL)]
    public void Reported_enters_match_a_from_scratch_model_while_the_scene_is_shaken(ulong seed)
    {
        var world = TestWorld.Create();
        var random = new SeededRandom(seed);
        var seen = new List<Seen>();
        var nodes = new List<Node>();
        for (var i = 0; i < 24; i++)
        {
            nodes.Add(MakeNode(world, random, seen, nodes, i));
        }

        var touching = new HashSet<ModelPair>();
        var expected = new List<Seen>();
        var triggers = 0;
        var contacts = 0;
        for (var frame = 0; frame < 3000; frame++)
        {
            if (frame % 2 == 0)
            {
                Shake(world, random, seen, nodes, frame);
            }
            var physicsBefore = world.Time.PhysicsTime;
            seen.Clear();
            world.RunFrame();
            if (world.Time.PhysicsTime == physicsBefore)
            {
                Assert.Empty(seen);
                continue;
            }
            expected.Clear();
            touching = ModelStep(world, touching, expected);
            Assert.Equal(touching.Count, world.Physics.TouchingPairs);
            Assert.True(expected.SequenceEqual(seen), $"seed {seed}, frame {frame}:\nexpected\n  {string.Join("\n  ", expected)}\nseen\n  {string.Join("\n  ", seen)}");
            triggers += expected.Count(e => e.Trigger);
            contacts += expected.Count(e => !e.Trigger);
        }

        // The shaking has to make plenty of both kinds, or the comparison shows little.
        Assert.True(triggers > 100, $"only {triggers} trigger enters");
        Assert.True(contacts > 100, $"only {contacts} solid contact enters");
    }

    static Node MakeNode(World world, SeededRandom random, List<Seen> seen, List<Node> nodes, int i)
    {
        var parent = nodes.Count > 4 && random.Range(0, 4) == 0 ? nodes[random.Range(0, nodes.Count)] : null;
        if (parent is { IsAlive: false })
        {
            parent = null;
        }
        var node = world.CreateNode("n" + i, parent);
        node.Position = RandomPoint(random);
        node.Add(new Recorder(seen));
        Collider collider = random.Range(0, 2) == 0
            ? new BoxCollider { Size = new Vector3(random.Range(0.3f, 1.5f), random.Range(0.3f, 1.5f), random.Range(0.3f, 1.5f)) }
            : new SphereCollider { Radius = random.Range(0.2f, 0.8f) };
        collider.IsTrigger = random.Range(0, 4) == 0;
        node.Add(collider);
        if (random.Range(0, 3) == 0)
        {
            node.Add(new RigidBody { IsKinematic = random.Range(0, 3) == 0, Velocity = RandomVelocity(random) });
        }
        return node;
    }

    static Vector3 RandomPoint(SeededRandom random) =>
        new(random.Range(-Region, Region), random.Range(-1f, 1f), random.Range(-Region, Region));

    static Vector3 RandomVelocity(SeededRandom random) =>
        random.Range(0, 4) == 0 ? Vector3.Zero : new Vector3(random.Range(-6f, 6f), 0f, random.Range(-6f, 6f));

    static void Shake(World world, SeededRandom random, List<Seen> seen, List<Node> nodes, int frame)
    {
        var live = nodes.Where(n => n.IsAlive && !n.IsDestroying).ToList();
        for (var k = random.Range(1, 4); k > 0 && live.Count > 0; k--)
        {
            var node = live[random.Range(0, live.Count)];
            var collider = node.GetComponent<Collider>();
            var body = node.GetComponent<RigidBody>();
            switch (random.Range(0, 13))
            {
                case 0 or 1 or 2:
                    node.Position = RandomPoint(random);
                    break;
                case 3:
                    node.LocalRotation = Rotations.Euler(0f, random.Range(0f, 360f), random.Range(-30f, 30f));
                    break;
                case 4:
                    if (collider != null)
                    {
                        collider.Enabled = !collider.Enabled;
                    }
                    break;
                case 5:
                    node.SetActive(!node.ActiveSelf);
                    break;
                case 6:
                    if (collider != null)
                    {
                        collider.IsTrigger = !collider.IsTrigger;
                    }
                    break;
                case 7:
                    if (body != null)
                    {
                        body.IsKinematic = !body.IsKinematic;
                        body.Velocity = RandomVelocity(random);
                    }
                    else
                    {
                        node.Add(new RigidBody { Velocity = RandomVelocity(random) });
                    }
                    break;
                case 8:
                    var parent = live[random.Range(0, live.Count)];
                    node.SetParent(parent == node || parent.IsDescendantOf(node) || random.Range(0, 2) == 0 ? null : parent);
                    break;
                case 9:
                    switch (collider)
                    {
                        case BoxCollider box: box.Size = new Vector3(random.Range(0.3f, 1.5f)); break;
                        case SphereCollider sphere: sphere.Radius = random.Range(0.2f, 0.8f); break;
                    }
                    break;
                case 10:
                    if (collider != null)
                    {
                        collider.Center = new Vector3(random.Range(-0.5f, 0.5f), 0f, random.Range(-0.5f, 0.5f));
                    }
                    break;
                case 11:
                    // Destruction waits for the end of the frame, after that frame's step, and the model reads the
                    // scene after the frame: only what takes part in nothing is destroyed, so both see the same step.
                    if (collider is { Enabled: false })
                    {
                        world.Destroy(collider);
                    }
                    else if (body is { Enabled: false } && !HasBodyAbove(node))
                    {
                        world.Destroy(body);
                    }
                    else if (!node.ActiveSelf)
                    {
                        world.Destroy(node);
                    }
                    else if (body != null)
                    {
                        body.Enabled = !body.Enabled;
                    }
                    break;
                default:
                    nodes.Add(MakeNode(world, random, seen, nodes, nodes.Count + frame));
                    break;
            }
        }
    }

    /// <summary>
    /// One physics step from scratch, on the scene as the step left it: who takes part, who is carried by a moving
    /// body, every pair with a tested side (a trigger or a carried collider) on different nodes, and the pairs that
    /// touch now and did not before, in the order of the colliders' registration, each reported to both sides.
    /// </summary>
    static HashSet<ModelPair> ModelStep(World world, HashSet<ModelPair> before, List<Seen> enters)
    {
        var moving = new HashSet<Collider>();
        foreach (var body in world.Components.OfType<RigidBody>())
        {
            if (!body.IsKinematic && body.IsActiveAndEnabled)
            {
                Carry(body.Node, body, moving);
            }
        }
        var takers = world.Physics.Colliders.Where(c => c.IsActiveAndEnabled).ToList();
        bool Tested(Collider c) => c.IsTrigger || moving.Contains(c);

        var now = new HashSet<ModelPair>();
        var begun = new List<(int A, int B, Seen ToA, Seen ToB)>();
        for (var i = 0; i < takers.Count; i++)
        {
            for (var j = i + 1; j < takers.Count; j++)
            {
                var (ia, ib) = Tested(takers[i]) ? (i, j) : (j, i);
                var (a, b) = (takers[ia], takers[ib]);
                if (!Tested(a) || a.Node == b.Node)
                {
                    continue;
                }
                if (!a.WorldShape.BoundsOverlap(b.WorldShape) || !WorldShape.Overlap(a.WorldShape, b.WorldShape, out var point, out var normal))
                {
                    continue;
                }
                var pair = new ModelPair(a, b);
                now.Add(pair);
                if (before.Contains(pair) || before.Contains(new ModelPair(b, a)))
                {
                    continue;
                }
                var trigger = a.IsTrigger || b.IsTrigger;
                begun.Add((ia, ib, new Seen(a.Node, b, trigger, trigger ? default : point, trigger ? default : normal), new Seen(b.Node, a, trigger, trigger ? default : point, trigger ? default : -normal)));
            }
        }
        foreach (var e in begun.OrderBy(e => e.A).ThenBy(e => e.B))
        {
            enters.Add(e.ToA);
            enters.Add(e.ToB);
        }
        return now;
    }

    static bool HasBodyAbove(Node node)
    {
        for (var p = node.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<RigidBody>() != null)
            {
                return true;
            }
        }
        return false;
    }

    static void Carry(Node node, RigidBody body, HashSet<Collider> moving)
    {
        if (node != body.Node && node.Components.Any(c => c is RigidBody && c.IsAlive))
        {
            return;
        }
        foreach (var c in node.Components.OfType<Collider>())
        {
            moving.Add(c);
        }
        foreach (var child in node.Children)
        {
            Carry(child, body, moving);
        }
    }
}
