/*
 * Collects flat-coloured triangles and groups them into the parts of a ProceduralModel. Every
 * shape ends in Triangle, which fills four lists that run in step; Flush packs them into a
 * ModelPart under the current role and pivot and empties them. Part flushes before it switches
 * role, and Build flushes the last part, so shapes must be added after the Part call they belong
 * to and before Build. Corners go counter-clockwise seen from outside, because the normal is
 * computed from their order.
 */
using System.Numerics;

namespace Ombrel.Desktop.Art;

/// <summary>
/// Builds a <see cref="ProceduralModel"/> from boxes, prisms, cones and low-poly spheres. Shapes go into the
/// current part; <see cref="Part"/> starts the next one.
/// </summary>
public sealed class ModelBuilder(string name)
{
    readonly List<ModelPart> parts = new();
    /// <summary>
    /// Three entries a triangle, while normals, colours and tinted hold one: triangle i owns
    /// vertices 3i to 3i + 2. Triangle is the one place that adds to these lists, which keeps them
    /// in step.
    /// </summary>
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector3> colours = new();
    readonly List<bool> tinted = new();
    /// <summary>
    /// With the zero pivot below, this is what shapes added before the first Part call get.
    /// </summary>
    PartRole role = PartRole.Body;
    Vector3 pivot;

    /// <summary>A colour that is a share of the renderer's colour.</summary>
    public static Paint Base(float factor = 1f) => new(new Vector3(factor), true);

    public static Paint Fixed(byte r, byte g, byte b) => new(new Vector3(r / 255f, g / 255f, b / 255f), false);

    public static Paint Fixed(Vector3 rgb) => new(rgb, false);

    /// <summary>Closes the current part and starts one with this role, turning about <paramref name="at"/>.</summary>
    public ModelBuilder Part(PartRole newRole, Vector3 at = default)
    {
        // Must come before the assignments: Flush stamps the waiting triangles with the role and
        // pivot still set.
        Flush();
        role = newRole;
        pivot = at;
        return this;
    }

    public ModelBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Paint paint)
    {
        // Points to the side from which a, b, c run counter-clockwise: corners at the origin, +x
        // and +y give +z. Its length is twice the area, so a sliver or a triangle with two equal
        // corners falls under the limit. It is skipped because normalising a zero vector gives
        // NaN.
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
        {
            return this;
        }
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        normals.Add(Vector3.Normalize(n));
        colours.Add(paint.Rgb);
        tinted.Add(paint.Tinted);
        return this;
    }

    /// <summary>
    /// Split along the diagonal a to c, so the corners must go round the edge in order. If two
    /// neighbouring corners coincide, the empty half is dropped and the other remains.
    /// </summary>
    public ModelBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Paint paint) => Triangle(a, b, c, paint).Triangle(a, c, d, paint);

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, turned by <paramref name="rotation"/> about its centre.</summary>
    public ModelBuilder Box(Vector3 centre, Vector3 size, Paint paint, Quaternion? rotation = null, float taper = 1f)
    {
        var h = size / 2f;
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z)
        {
            // Taper shrinks the top face (y > 0) for wedge-like bodies and heads.
            var s = y > 0 ? taper : 1f;
            // The taper is applied before the turn, so it narrows the box's own top wherever that
            // ends up. With size 2 and taper 0.5, the top corners sit at 0.5 from the axis in x
            // and z and the bottom ones at 1; above 1 the top flares out.
            return centre + Vector3.Transform(new Vector3(x * h.X * s, y * h.Y, z * h.Z * s), q);
        }
        var p000 = P(-1, -1, -1);
        var p100 = P(1, -1, -1);
        var p010 = P(-1, 1, -1);
        var p110 = P(1, 1, -1);
        var p001 = P(-1, -1, 1);
        var p101 = P(1, -1, 1);
        var p011 = P(-1, 1, 1);
        var p111 = P(1, 1, 1);
        Quad(p001, p101, p111, p011, paint); // +z
        Quad(p100, p000, p010, p110, paint); // -z
        Quad(p101, p100, p110, p111, paint); // +x
        Quad(p000, p001, p011, p010, paint); // -x
        Quad(p011, p111, p110, p010, paint); // +y
        Quad(p000, p100, p101, p001, paint); // -y
        return this;
    }

    /// <summary>A prism (or cone, or frustum) along <paramref name="from"/> → <paramref name="to"/> with <paramref name="sides"/> faces.</summary>
    public ModelBuilder Cylinder(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int sides, Paint paint, bool caps = true)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-12f)
        {
            return this;
        }
        var dir = Vector3.Normalize(axis);
        // Any direction not close to parallel with the axis will do for the cross product.
        // Near-vertical axes switch to x, as crossing with y would give almost zero and no usable
        // u.
        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(dir, side));
        // Already of unit length, being the cross product of two perpendicular unit vectors. In
        // this order u, v and dir are right-handed, which the corner orders below rely on to face
        // outward.
        var v = Vector3.Cross(dir, u);
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            var d0 = (u * MathF.Cos(a0)) + (v * MathF.Sin(a0));
            var d1 = (u * MathF.Cos(a1)) + (v * MathF.Sin(a1));
            var b0 = from + (d0 * radiusFrom);
            var b1 = from + (d1 * radiusFrom);
            var t0 = to + (d0 * radiusTo);
            var t1 = to + (d1 * radiusTo);
            // At a tip t0 and t1 fall together, so one triangle replaces the quad and the far cap
            // is left out. A zero radiusFrom needs no such case: Triangle drops the empty pieces.
            if (radiusTo > 1e-5f)
            {
                Quad(b0, b1, t1, t0, paint);
            }
            else
            {
                Triangle(b0, b1, to, paint);
            }
            if (caps)
            {
                // Reversed against the far cap, since this one faces back along the axis.
                Triangle(from, b1, b0, paint);
                if (radiusTo > 1e-5f)
                {
                    Triangle(to, t0, t1, paint);
                }
            }
        }
        return this;
    }

    /// <summary>A low-poly ellipsoid: <paramref name="rings"/> bands of <paramref name="segments"/> faces.</summary>
    public ModelBuilder Sphere(Vector3 centre, Vector3 radii, Paint paint, int segments = 8, int rings = 5)
    {
        Vector3 P(int ring, int seg)
        {
            // Ring 0 is the top pole and ring "rings" the bottom one; phi goes round the y axis.
            var theta = MathF.PI * ring / rings;
            var phi = MathF.Tau * seg / segments;
            return centre + (new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * radii);
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = P(r, s);
                var b = P(r, s + 1);
                var c = P(r + 1, s + 1);
                var d = P(r + 1, s);
                // At the top a and b are the same point, at the bottom c and d, so each pole band
                // takes one triangle a segment. The defaults, 8 segments and 5 rings, give 8 + 8 +
                // 3 * 16 = 64 triangles.
                if (r == 0)
                {
                    Triangle(a, c, d, paint);
                }
                else if (r == rings - 1)
                {
                    Triangle(a, b, d, paint);
                }
                else
                {
                    Quad(a, b, c, d, paint);
                }
            }
        }
        return this;
    }

    /// <summary>A flat regular polygon facing up.</summary>
    public ModelBuilder Disc(Vector3 centre, float radius, int sides, Paint paint)
    {
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            // The later angle comes first to make the normal point to +y. There is no underside.
            Triangle(centre, centre + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius), centre + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius), paint);
        }
        return this;
    }

    /// <summary>
    /// Height and footprint are passed on as given, not measured from the triangles. The parts are
    /// not cleared, so use one builder a model.
    /// </summary>
    public ProceduralModel Build(float height, float footprint)
    {
        Flush();
        return new ProceduralModel(name, parts.ToArray(), height, footprint);
    }

    void Flush()
    {
        // A part without triangles is left out, so a Part call with no shapes after it adds
        // nothing to the model.
        if (normals.Count == 0)
        {
            return;
        }
        // ToArray copies, so clearing the lists for the next part leaves this one intact.
        parts.Add(new ModelPart(role, pivot, vertices.ToArray(), normals.ToArray(), colours.ToArray(), tinted.ToArray()));
        vertices.Clear();
        normals.Clear();
        colours.Clear();
        tinted.Clear();
    }
}
