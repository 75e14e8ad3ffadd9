/*
 * Casts rays against a box that its node may turn or scale, by carrying the ray into local space,
 * where the box is axis-aligned, and clipping it to three slabs. World bounds come from the cached
 * shape, which a new size discards.
 */
using System.Numerics;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Physics;

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ForgetShape();
        }
    }

    public override float? Raycast(in Ray ray)
    {
        var toWorld = Node.LocalToWorld;
        // A node scaled to zero on an axis has no inverse, so the ray misses.
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            return null;
        }
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Size / 2f;
        var min = Center - half;
        var max = Center + half;
        // Starting at 0 ignores hits behind the origin; from inside the box the distance is 0.
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[axis] || oa > max[axis])
                {
                    return null;
                }
                continue;
            }
            var t1 = (min[axis] - oa) / da;
            var t2 = (max[axis] - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            // Slabs crossed at 2 to 4 and 5 to 6 give 5 > 4: a miss.
            if (tMin > tMax)
            {
                return null;
            }
        }
        // The parameter is the same in both spaces; turn it into a world distance.
        return tMin * ray.Direction.Length();
    }

    /// <summary>The box's world bounds, from its world shape: kept until the node moves or the box changes.</summary>
    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        ref readonly var shape = ref WorldShape;
        return (shape.Min, shape.Max);
    }
}
