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
/// tests every pair from scratch at every step, with geometry of its own: same pairs, same order, same sides,
/// points and normals.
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
        var centres = takers.Select(c => Vector3.Transform(c.Center, c.Node.LocalToWorld)).ToArray();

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
                // Whether they touch comes from the model's own geometry; within a hair of touching, where rounding
                // decides, the engine's answer is taken. The point and normal are the engine's.
                var gap = Separation(a, b, centres[ia], centres[ib]);
                var (point, normal) = (Vector3.Zero, Vector3.Zero);
                var engineSays = a.WorldShape.BoundsOverlap(b.WorldShape) && WorldShape.Overlap(a.WorldShape, b.WorldShape, out point, out normal);
                if (MathF.Abs(gap) > Hair && gap < 0 != engineSays)
                {
                    Assert.Fail($"{Describe(a)} and {Describe(b)} are {(gap < 0 ? "overlapping" : "apart")} by {MathF.Abs(gap)}, the engine says {(engineSays ? "touching" : "apart")}");
                }
                if (!engineSays)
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

    /// <summary>Closer to touching than this, either way, rounding may decide.</summary>
    const float Hair = 1e-3f;

    /// <summary>
    /// The gap between two colliders (negative when they overlap) from their nodes' transforms alone: spheres by their centres, a sphere and a box
    /// by the box's point nearest the sphere, two boxes by the widest gap between their corners' projections on the
    /// fifteen separating axes (positive only when they are apart; nodes here are never scaled, so boxes stay boxes).
    /// </summary>
    static float Separation(Collider a, Collider b, Vector3 centreA, Vector3 centreB)
    {
        // Far apart by their enclosing spheres: that gap is less than the true one, and enough to say they are apart.
        var far = Vector3.Distance(centreA, centreB) - Reach(a) - Reach(b);
        if (far > Hair)
        {
            return far;
        }
        switch (a, b)
        {
            case (SphereCollider s, SphereCollider t):
                return Vector3.Distance(SphereCentre(s), SphereCentre(t)) - s.Radius - t.Radius;
            case (SphereCollider s, BoxCollider box):
                return SphereToBox(s, box);
            case (BoxCollider box, SphereCollider s):
                return SphereToBox(s, box);
            default:
                var (p, q) = (Corners((BoxCollider)a), Corners((BoxCollider)b));
                Span<Vector3> axes = stackalloc Vector3[15];
                (axes[0], axes[1], axes[2], axes[3], axes[4], axes[5]) = (p[1] - p[0], p[2] - p[0], p[4] - p[0], q[1] - q[0], q[2] - q[0], q[4] - q[0]);
                for (var k = 0; k < 9; k++)
                {
                    axes[6 + k] = Vector3.Cross(axes[k / 3], axes[3 + (k % 3)]);
                }
                var widest = float.NegativeInfinity;
                foreach (var axis in axes)
                {
                    if (axis.LengthSquared() > 1e-8f)
                    {
                        var n = Vector3.Normalize(axis);
                        var (pMin, pMax) = Extent(p, n);
                        var (qMin, qMax) = Extent(q, n);
                        widest = MathF.Max(widest, MathF.Max(qMin - pMax, pMin - qMax));
                    }
                }
                return widest;
        }
    }

    static (float Min, float Max) Extent(Vector3[] corners, Vector3 n)
    {
        var (min, max) = (float.PositiveInfinity, float.NegativeInfinity);
        foreach (var c in corners)
        {
            var d = Vector3.Dot(c, n);
            (min, max) = (MathF.Min(min, d), MathF.Max(max, d));
        }
        return (min, max);
    }

    static float Reach(Collider c) => c is SphereCollider s ? s.Radius : ((BoxCollider)c).Size.Length() / 2f;

    static Vector3 SphereCentre(SphereCollider s) => Vector3.Transform(s.Center, s.Node.LocalToWorld);

    static float SphereToBox(SphereCollider s, BoxCollider box)
    {
        var c = Corners(box);
        var centre = SphereCentre(s);
        var nearest = c[0];
        foreach (var edge in new[] { c[1] - c[0], c[2] - c[0], c[4] - c[0] })
        {
            var length = edge.Length();
            nearest += Math.Clamp(Vector3.Dot(centre - c[0], edge / length), 0f, length) * (edge / length);
        }
        return Vector3.Distance(centre, nearest) - s.Radius;
    }

    /// <summary>The box's eight corners in the world, corner i at the high end of local x, y, z for bits 0, 1, 2 of i.</summary>
    static Vector3[] Corners(BoxCollider box) =>
        [.. Enumerable.Range(0, 8).Select(i => Vector3.Transform(
            box.Center + (box.Size * new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f)),
            box.Node.LocalToWorld))];

    static string Describe(Collider c) => $"{c.Node.Name}'s {c.GetType().Name}";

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
