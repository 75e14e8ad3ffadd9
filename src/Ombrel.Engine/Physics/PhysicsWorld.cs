using System.Runtime.CompilerServices;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Time;

namespace Ombrel.Engine.Physics;

/// <summary>
/// The colliders of the world: ray casts now; the overlap tests of each fixed step run in <see cref="Step"/>.
/// </summary>
/// <remarks>
/// What touches is kept from step to step, and a step tests again only the colliders that changed since the last
/// one: moved (their node or one above it), resized, switched on or off, made a trigger or not, or picked up or
/// put down by a moving body. The changes reach this class as they happen, so a step over a world at rest costs
/// nothing per resting collider. A changed collider that is tested (a trigger or one a moving body carries) is
/// tried against every collider; one that is not, against the tested ones only, which are kept in their own sets.
/// </remarks>
public sealed class PhysicsWorld
{
    static readonly Comparison<Collider> byOrder = static (a, b) => a.Order.CompareTo(b.Order);

    static readonly Comparison<PendingEnter> byPairOrder = static (x, y) =>
    {
        var first = x.A.Order.CompareTo(y.A.Order);
        return first != 0 ? first : x.B.Order.CompareTo(y.B.Order);
    };

    readonly GameTime time;
    readonly Log log;
    readonly List<Collider> colliders = new();        // in the order they were registered
    readonly List<Collider> sensors = new();          // the registered trigger volumes
    readonly List<RigidBody> bodies = new();
    readonly HashSet<Pair> touching = new();
    readonly List<PendingEnter> pending = new();
    List<Collider> movers = new();                    // carried by a moving body in this step, in registration order
    List<Collider> moversBefore = new();
    List<Collider> changed = new();                   // changed since the last step; each once (Collider.Changed)
    List<Collider> changing = new();
    long stepNumber;
    long nextOrder;

    internal PhysicsWorld(GameTime time, Log log)
    {
        this.time = time;
        this.log = log;
    }

    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>How many pairs of colliders touch, as of the last step.</summary>
    internal int TouchingPairs => touching.Count;

    internal void Register(Collider c)
    {
        c.Order = nextOrder++;
        c.Registered = true;
        colliders.Add(c);
        if (c.IsTrigger)
        {
            sensors.Add(c);
        }
        c.Node.PhysicsColliders++;
        MarkChanged(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }
        c.Registered = false;
        colliders.RemoveReference(c);
        if (c.IsTrigger)
        {
            sensors.RemoveReference(c);
        }
        c.Node.PhysicsColliders--;
        if (c.Touching is { } partners)
        {
            foreach (var p in partners)
            {
                touching.Remove(new Pair(c, p));
                p.Touching!.RemoveReference(c);
            }
            partners.Clear();
        }
    }

    internal void Register(RigidBody b) => bodies.Add(b);

    internal void Unregister(RigidBody b) => bodies.RemoveReference(b);

    /// <summary>The collider's shape, place or part in the tests may have changed: it is tested again at the next step.</summary>
    internal void MarkChanged(Collider c)
    {
        if (c.Registered && !c.Changed)
        {
            c.Changed = true;
            changed.Add(c);
        }
    }

    /// <summary>The node moved, or was switched on or off: its colliders are tested again at the next step.</summary>
    internal void OnNodeChanged(Node node)
    {
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c)
            {
                MarkChanged(c);
            }
        }
    }

    internal void OnTriggerChanged(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }
        if (c.IsTrigger)
        {
            sensors.Add(c);
        }
        else
        {
            sensors.RemoveReference(c);
        }
        MarkChanged(c);
    }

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
    /// the pairs that begin to touch report their enter. Only pairs with a trigger volume or a moving body are
    /// tested; two resting solids never report. Allocation-free once its buffers have grown to the scene (a collider's
    /// list of partners is made at its first touch and kept).
    /// </summary>
    internal void Step()
    {
        stepNumber++;
        var dt = time.FixedStep;

        // Each moving body claims the colliders it carries: those on its node and below, down to another body.
        (moversBefore, movers) = (movers, moversBefore);
        movers.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsKinematic && b.IsActiveAndEnabled)
            {
                Claim(b.Node, b);
            }
        }
        if (movers.Count > 1)
        {
            movers.Sort(byOrder);
        }
        // Put down since the last step: no longer tested.
        for (var i = 0; i < moversBefore.Count; i++)
        {
            if (moversBefore[i].MovingStep != stepNumber)
            {
                MarkChanged(moversBefore[i]);
            }
        }

        // Moving bodies advance by their velocity, once each, if a collider of theirs takes part.
        for (var i = 0; i < movers.Count; i++)
        {
            var c = movers[i];
            var body = c.MovingBody!;
            if (body.IntegratedStep != stepNumber && Takes(c))
            {
                body.IntegratedStep = stepNumber;
                if (body.Velocity != System.Numerics.Vector3.Zero)
                {
                    body.Node.Position += body.Velocity * dt;
                }
            }
        }
        if (changed.Count == 0)
        {
            return; // nothing moved or changed: what touched still touches, and nothing begins to
        }

        // What the handlers change goes into the next step.
        (changing, changed) = (changed, changing);
        pending.Clear();
        for (var i = 0; i < changing.Count; i++)
        {
            var x = changing[i];
            x.Changed = false;
            if (!x.Registered)
            {
                continue;
            }
            // The node's transform brought up to date, its next move is heard of; the shape waits for a pair that needs it.
            _ = x.Node.LocalToWorld;
            if (x.Touching is { Count: > 0 } partners)
            {
                for (var k = partners.Count - 1; k >= 0; k--)
                {
                    var y = partners[k];
                    if (!StillTouching(x, y))
                    {
                        touching.Remove(new Pair(x, y));
                        partners.RemoveAt(k);
                        y.Touching!.RemoveReference(x);
                    }
                }
            }
            if (!Takes(x))
            {
                continue;
            }
            if (IsTested(x))
            {
                for (var k = 0; k < colliders.Count; k++)
                {
                    Consider(x, colliders[k]);
                }
            }
            else
            {
                for (var k = 0; k < movers.Count; k++)
                {
                    if (!movers[k].IsTrigger)
                    {
                        Consider(x, movers[k]);
                    }
                }
                for (var k = 0; k < sensors.Count; k++)
                {
                    Consider(x, sensors[k]);
                }
            }
        }
        changing.Clear();
        if (pending.Count == 0)
        {
            return;
        }
        // In the order of the colliders' registration, tested side first, whichever changed.
        if (pending.Count > 1)
        {
            pending.Sort(byPairOrder);
        }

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

    /// <summary>Tested against every collider: a trigger volume, or one a moving body carries in this step.</summary>
    bool IsTested(Collider c) => c.IsTrigger || c.MovingStep == stepNumber;

    /// <summary>
    /// Puts the pair in the order its test takes: the tested side first, the earlier registered when both are.
    /// False when neither is tested: two resting solids are never tested.
    /// </summary>
    bool Orient(Collider x, Collider y, out Collider a, out Collider b)
    {
        var xTested = IsTested(x);
        var yTested = IsTested(y);
        if (xTested && (!yTested || x.Order < y.Order))
        {
            (a, b) = (x, y);
            return true;
        }
        (a, b) = (y, x);
        return yTested;
    }

    bool StillTouching(Collider x, Collider y) =>
        Takes(x) && Takes(y) && Orient(x, y, out var a, out var b)
        && a.WorldShape.BoundsOverlap(b.WorldShape)
        && WorldShape.Overlap(a.WorldShape, b.WorldShape, out _, out _);

    /// <summary>Tests a pair that may have begun to touch; a pair that touches now and did not before is queued for its enter.</summary>
    void Consider(Collider x, Collider y)
    {
        if (ReferenceEquals(x, y) || !Takes(y) || x.Node == y.Node || !Orient(x, y, out var a, out var b))
        {
            return;
        }
        ref readonly var sa = ref a.WorldShape;
        ref readonly var sb = ref b.WorldShape;
        if (!sa.BoundsOverlap(sb))
        {
            return;
        }
        var key = new Pair(a, b);
        if (touching.Contains(key) || !WorldShape.Overlap(sa, sb, out var point, out var normal))
        {
            return;
        }
        touching.Add(key);
        (a.Touching ??= new List<Collider>(4)).Add(b);
        (b.Touching ??= new List<Collider>(4)).Add(a);
        pending.Add(new PendingEnter(a, b, a.IsTrigger || b.IsTrigger, point, normal));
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
            if (components[i] is Collider { Registered: true } c)
            {
                if (c.MovingStep != stepNumber)
                {
                    if (c.MovingStep != stepNumber - 1)
                    {
                        MarkChanged(c); // picked up since the last step: tested now
                    }
                    c.MovingStep = stepNumber;
                    movers.Add(c);
                }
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
                    log.Exception($"{what} of {components[i]} failed: ", error);
                }
            }
        }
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
