/*
 * Answers ray casts and bounds queries for a sphere. World centre and radius are recomputed from
 * the node's transform on each read, so moving the node needs no notification here, while setting
 * Radius calls ForgetShape.
 */
using System.Numerics;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Physics;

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
            // The largest absolute axis scale keeps the shape a sphere: radius 0.5 at scale (1,
            // -3, 2) gives 1.5.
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
        // Origin outside (c > 0) and heading away (b > 0): both intersections lie behind it.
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
        // From inside, the near root is negative, so the hit is reported at distance 0.
        return MathF.Max(0f, t);
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var c = WorldCenter;
        var r = new Vector3(WorldRadius);
        return (c - r, c + r);
    }
}
