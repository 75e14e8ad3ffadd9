using System.Numerics;

namespace Ombrel.Engine.Physics;

/// <summary>
/// A collider's shape in world space for one physics step: a sphere (centre, radius) or an oriented box (centre,
/// three unit axes, half extents), with its world bounds for the quick rejection.
/// </summary>
internal struct WorldShape
{
    public bool IsSphere;
    public Vector3 Center;
    public float Radius;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;
    public Vector3 Min;
    public Vector3 Max;

    public static WorldShape Of(Collider collider)
    {
        var m = collider.Node.LocalToWorld;
        var shape = default(WorldShape);
        shape.Center = Vector3.Transform(collider.Center, m);
        if (collider is SphereCollider sphere)
        {
            shape.IsSphere = true;
            // The largest axis scale, as for ray casts.
            var sx = new Vector3(m.M11, m.M12, m.M13).Length();
            var sy = new Vector3(m.M21, m.M22, m.M23).Length();
            var sz = new Vector3(m.M31, m.M32, m.M33).Length();
            shape.Radius = sphere.Radius * MathF.Max(sx, MathF.Max(sy, sz));
            shape.Min = shape.Center - new Vector3(shape.Radius);
            shape.Max = shape.Center + new Vector3(shape.Radius);
            return shape;
        }
        var size = collider is BoxCollider box ? box.Size : Vector3.Zero;
        // Rows of the matrix are the images of the local axes (System.Numerics row vectors).
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var lx = x.Length();
        var ly = y.Length();
        var lz = z.Length();
        shape.AxisX = lx > 1e-12f ? x / lx : Vector3.UnitX;
        shape.AxisY = ly > 1e-12f ? y / ly : Vector3.UnitY;
        shape.AxisZ = lz > 1e-12f ? z / lz : Vector3.UnitZ;
        shape.Half = new Vector3(MathF.Abs(size.X) * lx, MathF.Abs(size.Y) * ly, MathF.Abs(size.Z) * lz) / 2f;
        var extent = (Vector3.Abs(shape.AxisX) * shape.Half.X) + (Vector3.Abs(shape.AxisY) * shape.Half.Y) + (Vector3.Abs(shape.AxisZ) * shape.Half.Z);
        shape.Min = shape.Center - extent;
        shape.Max = shape.Center + extent;
        return shape;
    }

    public readonly bool BoundsOverlap(in WorldShape other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X
        && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    readonly float HalfAlong(int axis) => axis switch
    {
        0 => Half.X,
        1 => Half.Y,
        _ => Half.Z,
    };

    readonly Vector3 Axis(int axis) => axis switch
    {
        0 => AxisX,
        1 => AxisY,
        _ => AxisZ,
    };

    /// <summary>The point of this box nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPointOnBox(Vector3 p)
    {
        var d = p - Center;
        var q = Center;
        for (var i = 0; i < 3; i++)
        {
            var a = Axis(i);
            var h = HalfAlong(i);
            q += Math.Clamp(Vector3.Dot(d, a), -h, h) * a;
        }
        return q;
    }

    /// <summary>Radius of this box projected on a unit direction.</summary>
    readonly float ProjectedRadius(Vector3 n) =>
        (Half.X * MathF.Abs(Vector3.Dot(AxisX, n))) + (Half.Y * MathF.Abs(Vector3.Dot(AxisY, n))) + (Half.Z * MathF.Abs(Vector3.Dot(AxisZ, n)));

    /// <summary>
    /// Whether the two shapes overlap (touching counts); when they do, the contact point and the normal pointing
    /// from <paramref name="b"/> towards <paramref name="a"/>.
    /// </summary>
    public static bool Overlap(in WorldShape a, in WorldShape b, out Vector3 point, out Vector3 normal)
    {
        if (a.IsSphere && b.IsSphere)
        {
            return SphereSphere(a, b, out point, out normal);
        }
        if (a.IsSphere)
        {
            return SphereBox(a, b, out point, out normal);
        }
        if (b.IsSphere)
        {
            var hit = SphereBox(b, a, out point, out normal);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out point, out normal);
    }

    static bool SphereSphere(in WorldShape a, in WorldShape b, out Vector3 point, out Vector3 normal)
    {
        var d = a.Center - b.Center;
        var r = a.Radius + b.Radius;
        var dist2 = d.LengthSquared();
        if (dist2 > r * r)
        {
            point = default;
            normal = default;
            return false;
        }
        var dist = MathF.Sqrt(dist2);
        normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
        point = b.Center + (normal * b.Radius);
        return true;
    }

    /// <summary>Sphere <paramref name="s"/> against box <paramref name="box"/>; the normal points from the box to the sphere.</summary>
    static bool SphereBox(in WorldShape s, in WorldShape box, out Vector3 point, out Vector3 normal)
    {
        var q = box.ClosestPointOnBox(s.Center);
        var d = s.Center - q;
        var dist2 = d.LengthSquared();
        if (dist2 > s.Radius * s.Radius)
        {
            point = default;
            normal = default;
            return false;
        }
        point = q;
        if (dist2 > 1e-12f)
        {
            normal = d / MathF.Sqrt(dist2);
            return true;
        }
        // The centre is inside the box: leave through the nearest face.
        normal = box.NearestFaceNormal(s.Center);
        return true;
    }

    /// <summary>The outward normal of the face nearest to an inside point.</summary>
    readonly Vector3 NearestFaceNormal(Vector3 p)
    {
        var d = p - Center;
        var best = float.PositiveInfinity;
        var normal = Vector3.UnitY;
        for (var i = 0; i < 3; i++)
        {
            var a = Axis(i);
            var along = Vector3.Dot(d, a);
            var gap = HalfAlong(i) - MathF.Abs(along);
            if (gap < best)
            {
                best = gap;
                normal = along >= 0 ? a : -a;
            }
        }
        return normal;
    }

    /// <summary>Two oriented boxes by separating axes (the 3 + 3 face axes and the 9 edge products).</summary>
    static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 point, out Vector3 normal)
    {
        var t = a.Center - b.Center;
        var bestDepth = float.PositiveInfinity;
        var bestAxis = Vector3.UnitY;
        for (var k = 0; k < 15; k++)
        {
            Vector3 n;
            if (k < 3)
            {
                n = a.Axis(k);
            }
            else if (k < 6)
            {
                n = b.Axis(k - 3);
            }
            else
            {
                n = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                var len2 = n.LengthSquared();
                if (len2 < 1e-10f)
                {
                    continue; // parallel edges: the face axes already decide
                }
                n /= MathF.Sqrt(len2);
            }
            var dist = Vector3.Dot(t, n);
            var depth = a.ProjectedRadius(n) + b.ProjectedRadius(n) - MathF.Abs(dist);
            if (depth < 0f)
            {
                point = default;
                normal = default;
                return false;
            }
            if (depth < bestDepth)
            {
                bestDepth = depth;
                bestAxis = dist >= 0 ? n : -n;
            }
        }
        normal = bestAxis;
        // The point of b nearest a's centre, pulled onto a where the two boxes overlap.
        var onB = b.ClosestPointOnBox(a.Center);
        point = a.ClosestPointOnBox(onB);
        return true;
    }
}
