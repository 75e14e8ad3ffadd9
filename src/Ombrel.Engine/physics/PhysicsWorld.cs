using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Physics;

/// <summary>The colliders of the world: ray casts now; the overlap tests of each fixed step run in <see cref="Step"/>.</summary>
public sealed class PhysicsWorld
{
    readonly World world;
    readonly List<Collider> colliders = new();

    internal PhysicsWorld(World world) => this.world = world;

    public IReadOnlyList<Collider> Colliders => colliders;

    internal void Register(Collider c) => colliders.Add(c);

    internal void Unregister(Collider c) => colliders.Remove(c);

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

    /// <summary>One fixed step of the physics world, after the physics ticks. Bodies here are moved by code; the overlap tests hook in here.</summary>
    internal void Step()
    {
        _ = world;
    }
}
