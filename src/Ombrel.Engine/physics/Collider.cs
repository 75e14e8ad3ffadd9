using System.Numerics;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Vector3.Normalize(Direction) * distance);
}

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point);

/// <summary>A collision shape on a node. Switched off (<see cref="Component.Enabled"/> false) it takes part in nothing.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports overlaps but does not block.</summary>
    public bool IsTrigger { get; set; }

    Vector3 center;
    WorldShape shape;
    uint shapeVersion;
    bool shapeKnown;

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ForgetShape();
        }
    }

    /// <summary>The shape in world space, kept until the node moves or the shape is changed.</summary>
    internal ref readonly WorldShape WorldShape
    {
        get
        {
            var node = Node;
            _ = node.LocalToWorld; // brings the node's transform up to date, and its version with it
            if (!shapeKnown || shapeVersion != node.WorldVersion)
            {
                shape = WorldShape.Of(this);
                shapeVersion = node.WorldVersion;
                shapeKnown = true;
            }
            return ref shape;
        }
    }

    protected void ForgetShape() => shapeKnown = false;

    /// <summary>Distance along the ray to the first hit, or null. The ray's direction need not be normalised.</summary>
    public abstract float? Raycast(in Ray ray);

    /// <summary>The shape's bounds in world space.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();

    /// <summary>The physics step in which a moving body last claimed this collider, and that body.</summary>
    internal long MovingStep;
    internal RigidBody? MovingBody;
}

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
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            return null;
        }
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Size / 2f;
        var min = Center - half;
        var max = Center + half;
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
            if (tMin > tMax)
            {
                return null;
            }
        }
        // The parameter is the same in both spaces; turn it into a world distance.
        return tMin * ray.Direction.Length();
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var m = Node.LocalToWorld;
        var half = Size / 2f;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ForgetShape();
        }
    }

    public Vector3 WorldCenter => Vector3.Transform(Center, Node.LocalToWorld);

    public float WorldRadius
    {
        get
        {
            var s = Node.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override float? Raycast(in Ray ray)
    {
        var dirLength = ray.Direction.Length();
        if (dirLength < 1e-12f)
        {
            return null;
        }
        var dir = ray.Direction / dirLength;
        var oc = ray.Origin - WorldCenter;
        var r = WorldRadius;
        var b = Vector3.Dot(oc, dir);
        var c = Vector3.Dot(oc, oc) - (r * r);
        if (c > 0f && b > 0f)
        {
            return null;
        }
        var disc = (b * b) - c;
        if (disc < 0f)
        {
            return null;
        }
        var t = -b - MathF.Sqrt(disc);
        return MathF.Max(0f, t);
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var c = WorldCenter;
        var r = new Vector3(WorldRadius);
        return (c - r, c + r);
    }
}

/// <summary>A moving body. A kinematic body is moved by code only; a non-kinematic one moves with its velocity.</summary>
public sealed class RigidBody : Component
{
    public bool IsKinematic { get; set; }

    public Vector3 Velocity { get; set; }

    /// <summary>The physics step that last moved the body by its velocity (a body with several colliders moves once).</summary>
    internal long IntegratedStep { get; set; }
}
