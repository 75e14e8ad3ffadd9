using System.Runtime.CompilerServices;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Physics;

/// <summary>The colliders of the world: ray casts now; the overlap tests of each fixed step run in <see cref="Step"/>.</summary>
public sealed class PhysicsWorld
{
    readonly World world;
    readonly List<Collider> colliders = new();
    readonly List<RigidBody> bodies = new();
    readonly List<Entry> entries = new();
    readonly List<int> movers = new();
    readonly List<PendingEnter> pending = new();
    HashSet<Pair> touching = new();
    HashSet<Pair> touchingBefore = new();
    long stepNumber;

    internal PhysicsWorld(World world) => this.world = world;

    public IReadOnlyList<Collider> Colliders => colliders;

    internal void Register(Collider c) => colliders.Add(c);

    internal void Unregister(Collider c) => colliders.RemoveReference(c);

    internal void Register(RigidBody b) => bodies.Add(b);

    internal void Unregister(RigidBody b) => bodies.RemoveReference(b);

    static bool Takes(Collider c) => c.IsActiveAndEnabled;

    /// <summary>The nearest enabled collider on an active node that the ray hits.</summary>
    public RaycastHit? Raycast(in Ray ray, bool includeTriggers = true)
    {
        RaycastHit? best = null;
        foreach (var c in colliders)
        {
            if (!Takes(c) || (!includeTriggers && c.IsTrigger))
            {
                continue;
            }
            var d = c.Raycast(ray);
            if (d is { } dist && (best == null || dist < best.Value.Distance))
            {
                best = new RaycastHit(c, dist, ray.GetPoint(dist));
            }
        }
        return best;
    }

    /// <summary>
    /// One fixed step of the physics world, after the physics ticks: moving bodies advance by their velocity, then
    /// the overlap tests find the pairs that touch, and the pairs that did not touch in the previous step report
    /// their enter. Only pairs with a trigger volume or a moving body are tested; two resting solids never report.
    /// Allocation-free once its buffers have grown to the scene.
    /// </summary>
    internal void Step()
    {
        stepNumber++;
        var dt = world.Time.FixedStep;

        // Each moving body claims the colliders it carries: those on its node and below, down to another body.
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsKinematic && b.IsActiveAndEnabled)
            {
                Claim(b.Node, b);
            }
        }

        // Who takes part, and who moves; moving bodies advance by their velocity first. Most steps have nothing
        // that moves or senses, and end here.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colliders);
        var anyTested = false;
        for (var i = 0; i < span.Length; i++)
        {
            var c = span[i];
            var moving = c.MovingStep == stepNumber;
            if (!(moving || c.IsTrigger) || !Takes(c))
            {
                continue;
            }
            anyTested = true;
            var body = c.MovingBody;
            if (moving && body!.IntegratedStep != stepNumber)
            {
                body.IntegratedStep = stepNumber;
                if (body.Velocity != System.Numerics.Vector3.Zero)
                {
                    body.Node.Position += body.Velocity * dt;
                }
            }
        }
        if (!anyTested && touchingBefore.Count == 0)
        {
            return; // resting solids only: nothing can begin to touch
        }

        entries.Clear();
        movers.Clear();
        for (var i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (!Takes(c))
            {
                continue;
            }
            var moving = c.MovingStep == stepNumber;
            var tested = moving || c.IsTrigger;
            if (tested)
            {
                movers.Add(entries.Count);
            }
            entries.Add(new Entry { Collider = c, Node = c.Node, Moving = moving, Tested = tested });
        }

        // The bounds of every collider that takes part, side by side for the quick rejection. Each collider keeps
        // its world shape until its node moves, so resting colliders cost nothing to bring up to date.
        var tests = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (var i = 0; i < tests.Length; i++)
        {
            ref readonly var shape = ref tests[i].Collider.WorldShape;
            tests[i].Min = shape.Min;
            tests[i].Max = shape.Max;
        }

        // Each mover against every collider; a pair of two movers is tested once, from the earlier one.
        touching.Clear();
        pending.Clear();
        for (var m = 0; m < movers.Count; m++)
        {
            var ia = movers[m];
            ref readonly var a = ref tests[ia];
            for (var ib = 0; ib < tests.Length; ib++)
            {
                ref readonly var b = ref tests[ib];
                if (ib == ia || (b.Tested && ib < ia) || !a.BoundsOverlap(b) || b.Node == a.Node)
                {
                    continue;
                }
                var trigger = a.Collider.IsTrigger || b.Collider.IsTrigger;
                if (!trigger && !a.Moving && !b.Moving)
                {
                    continue;
                }
                if (!WorldShape.Overlap(a.Collider.WorldShape, b.Collider.WorldShape, out var point, out var normal))
                {
                    continue;
                }
                var key = new Pair(a.Collider, b.Collider);
                touching.Add(key);
                if (!touchingBefore.Contains(key))
                {
                    pending.Add(new PendingEnter(a.Collider, b.Collider, trigger, point, normal));
                }
            }
        }
        (touchingBefore, touching) = (touching, touchingBefore);

        // Handlers run after the tests, so what they change (a shot that stops, a node destroyed) waits for the next step.
        for (var i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (e.Trigger)
            {
                SendTrigger(e.A, e.B);
                SendTrigger(e.B, e.A);
            }
            else
            {
                SendContact(new Contact(e.A, e.B, e.Point, e.Normal));
                SendContact(new Contact(e.B, e.A, e.Point, -e.Normal));
            }
        }
        pending.Clear();
    }

    /// <summary>Marks the colliders <paramref name="body"/> moves: a collider moves with the nearest body at or above it.</summary>
    void Claim(Node node, RigidBody body)
    {
        var components = node.ComponentList;
        if (node != body.Node)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody other && other.IsAlive)
                {
                    return; // this part of the tree goes with its own body
                }
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c)
            {
                c.MovingStep = stepNumber;
                c.MovingBody = body;
            }
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            Claim(node.GetChild(i), body);
        }
    }

    void SendTrigger(Collider self, Collider other) =>
        Send(self.Node, other, "Trigger contact", static (ITriggerHandler h, in Collider o) => h.OnTriggerEnter(o));

    void SendContact(in Contact contact) =>
        Send(contact.Collider.Node, contact, "Contact", static (IContactHandler h, in Contact c) => h.OnContactEnter(c));

    delegate void Deliver<THandler, TEvent>(THandler handler, in TEvent e);

    /// <summary>Hands an event to every enabled handler on a live node; a failing handler is logged and the rest still get it.</summary>
    void Send<THandler, TEvent>(Node node, in TEvent e, string what, Deliver<THandler, TEvent> deliver)
        where THandler : class
    {
        if (!node.IsAlive)
        {
            return;
        }
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is THandler h && components[i].IsActiveAndEnabled)
            {
                try
                {
                    deliver(h, e);
                }
                catch (Exception error)
                {
                    world.Log.Exception($"{what} of {components[i]} failed: ", error);
                }
            }
        }
    }

    struct Entry
    {
        public Collider Collider;
        public Node Node;
        public System.Numerics.Vector3 Min;
        public System.Numerics.Vector3 Max;
        public bool Moving;

        // Tested against every other collider: a moving one or a trigger volume.
        public bool Tested;

        public readonly bool BoundsOverlap(in Entry other) =>
            Min.X <= other.Max.X && Max.X >= other.Min.X
            && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
            && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;
    }

    readonly record struct PendingEnter(Collider A, Collider B, bool Trigger, System.Numerics.Vector3 Point, System.Numerics.Vector3 Normal);

    /// <summary>An unordered pair of colliders, compared by reference.</summary>
    readonly struct Pair : IEquatable<Pair>
    {
        readonly Collider first;
        readonly Collider second;

        public Pair(Collider a, Collider b)
        {
            var ha = RuntimeHelpers.GetHashCode(a);
            var hb = RuntimeHelpers.GetHashCode(b);
            (first, second) = ha <= hb ? (a, b) : (b, a);
        }

        public bool Equals(Pair other) =>
            (ReferenceEquals(first, other.first) && ReferenceEquals(second, other.second))
            || (ReferenceEquals(first, other.second) && ReferenceEquals(second, other.first));

        public override bool Equals(object? obj) => obj is Pair p && Equals(p);

        // The pair is ordered by hash code, so equal pairs hash alike (on a tie the two codes are the same anyway).
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(first), RuntimeHelpers.GetHashCode(second));
    }
}
