using System.Numerics;
using static Ombrel.Desktop.Art.ModelBuilder;

namespace Ombrel.Desktop.Art;

/// <summary>The board cell, the ground with its trees, the water, the grave, the flying creature, shots and the fallback shape.</summary>
public static class WorldModels
{
    /// <summary>Height of a cell's top face: units rest on it.</summary>
    public const float CellTop = 0.42f;

    /// <summary>Half the side of a cell's square top.</summary>
    public const float CellHalf = 0.95f;

    public static ProceduralModel Cell()
    {
        var b = new ModelBuilder("cell");
        const float h = CellHalf;
        const float inner = 0.8f;
        var top = CellTop;
        // Rim, inset face, then the sides: the renderer's colour (white, red, yellow) shows on the top.
        b.Quad(new(-h, top, h), new(h, top, h), new(inner, top, inner), new(-inner, top, inner), Base(0.82f));
        b.Quad(new(h, top, h), new(h, top, -h), new(inner, top, -inner), new(inner, top, inner), Base(0.86f));
        b.Quad(new(h, top, -h), new(-h, top, -h), new(-inner, top, -inner), new(inner, top, -inner), Base(0.9f));
        b.Quad(new(-h, top, -h), new(-h, top, h), new(-inner, top, inner), new(-inner, top, -inner), Base(0.86f));
        b.Quad(new(-inner, top + 0.01f, inner), new(inner, top + 0.01f, inner), new(inner, top + 0.01f, -inner), new(-inner, top + 0.01f, -inner), Base());
        b.Quad(new(-h, 0, h), new(h, 0, h), new(h, top, h), new(-h, top, h), Base(0.62f));
        b.Quad(new(h, 0, h), new(h, 0, -h), new(h, top, -h), new(h, top, h), Base(0.55f));
        b.Quad(new(-h, 0, -h), new(-h, 0, h), new(-h, top, h), new(-h, top, -h), Base(0.55f));
        return b.Build(top, 0f);
    }

    public static ProceduralModel Ground()
    {
        var b = new ModelBuilder("ground");
        // The plain under everything: the board, the battlefield, the units and the trees stand on it, and the
        // fallen sink into it.
        b.Part(PartRole.Underlay);
        b.Quad(new(-40, 0, 40), new(40, 0, 40), new(40, 0, -26), new(-40, 0, -26), Base());
        b.Part(PartRole.Static);
        // The battlefield between the squads, a little worn.
        b.Quad(new(-7.5f, 0.01f, -4.2f), new(7.5f, 0.01f, -4.2f), new(7.5f, 0.01f, -21f), new(-7.5f, 0.01f, -21f), Base(0.9f));
        b.Quad(new(-40, 0.01f, -24.5f), new(40, 0.01f, -24.5f), new(40, 0.01f, -27f), new(-40, 0.01f, -27f), Fixed(232, 214, 160));
        // Trees and rocks outside the play area, placed by a fixed sequence so every run looks the same.
        uint seed = 12345;
        float Next()
        {
            seed = (seed * 1664525u) + 1013904223u;
            return (seed >> 8) / 16777216f;
        }
        for (var i = 0; i < 22; i++)
        {
            var side = i % 2 == 0 ? 1f : -1f;
            var x = side * (8.2f + (Next() * 9f));
            var z = 6f - (Next() * 30f);
            var size = 0.8f + (Next() * 0.7f);
            if (Next() < 0.7f)
            {
                b.Cylinder(new(x, 0, z), new(x, 0.9f * size, z), 0.18f * size, 0.14f * size, 5, Fixed(110, 76, 50), caps: false);
                b.Cylinder(new(x, 0.7f * size, z), new(x, 2.3f * size, z), 0.9f * size, 0f, 6, Fixed(46, 125, 60));
                b.Cylinder(new(x, 1.5f * size, z), new(x, 2.9f * size, z), 0.7f * size, 0f, 6, Fixed(60, 150, 72));
            }
            else
            {
                b.Sphere(new(x, 0.1f, z), new Vector3(0.6f, 0.45f, 0.5f) * size, Fixed(140, 140, 150), 5, 3);
            }
        }
        return b.Build(0f, 0f);
    }

    /// <summary>The side of the square the water's ripple pattern repeats in: one texture unit of scroll.</summary>
    public const float RippleTile = 4f;

    /// <summary>The far edge of the water (its own z): the scene's backdrop ends there, and the sky shows only beyond it.</summary>
    public const float WaterFarEdge = -80f;

    /// <summary>The water, with a field of ripples that repeats every <see cref="RippleTile"/> and slides as its texture scrolls.</summary>
    public static ProceduralModel Water()
    {
        var b = new ModelBuilder("water");
        b.Part(PartRole.Static);
        b.Quad(new(-80, 0, 5), new(80, 0, 5), new(80, 0, WaterFarEdge), new(-80, 0, WaterFarEdge), Base());
        b.Part(PartRole.Scroll);
        // Two dashes a tile, the second half a tile across and down, over the stretch of water in view.
        for (var row = 0; row < 12; row++)
        {
            var z = -1f - (row * RippleTile / 2f);
            var stagger = row % 2 * RippleTile / 2f;
            for (var column = 0; column < 14; column++)
            {
                var x = -28f + stagger + (column * RippleTile);
                b.Quad(new(x, 0.02f, z), new(x + 1.6f, 0.02f, z), new(x + 1.6f, 0.02f, z - 0.15f), new(x, 0.02f, z - 0.15f), Base(1.35f));
            }
        }
        return b.Build(0f, 0f);
    }

    public static ProceduralModel Grave()
    {
        var b = new ModelBuilder("grave");
        b.Sphere(new(0, 0, 0), new(0.5f, 0.16f, 0.65f), Fixed(110, 80, 55), 6, 3);
        b.Box(new(0, 0.5f, -0.15f), new(0.55f, 0.85f, 0.16f), Fixed(160, 162, 172), taper: 0.85f);
        b.Box(new(0, 0.62f, -0.05f), new(0.1f, 0.4f, 0.04f), Fixed(110, 112, 122));
        b.Box(new(0, 0.7f, -0.05f), new(0.3f, 0.08f, 0.04f), Fixed(110, 112, 122));
        return b.Build(1f, 0.5f);
    }

    /// <summary>A boss's crown: a gold band with five points and a red stone in front.</summary>
    public static ProceduralModel Crown()
    {
        var b = new ModelBuilder("crown");
        var gold = Fixed(255, 200, 40);
        b.Cylinder(new(0, 0, 0), new(0, 0.22f, 0), 0.42f, 0.46f, 10, gold);
        for (var i = 0; i < 5; i++)
        {
            var a = MathF.Tau * i / 5f;
            var at = new Vector3(MathF.Cos(a) * 0.4f, 0.2f, MathF.Sin(a) * 0.4f);
            b.Cylinder(at, at + new Vector3(0, 0.38f, 0), 0.12f, 0f, 4, gold);
        }
        b.Sphere(new(0, 0.12f, 0.45f), new(0.09f, 0.09f, 0.05f), Fixed(220, 40, 50), 6, 3);
        return b.Build(0.6f, 0f);
    }

    /// <summary>The flying bonus creature: a small winged dragon.</summary>
    public static ProceduralModel Creature()
    {
        var b = new ModelBuilder("creature");
        b.Part(PartRole.Body, new(0, 0, 0));
        b.Sphere(new(0, 0, 0), new(0.4f, 0.35f, 0.7f), Base());
        b.Cylinder(new(0, 0, -0.5f), new(0, 0.1f, -1.4f), 0.22f, 0f, 5, Base(0.9f));
        b.Part(PartRole.Head, new(0, 0.15f, 0.55f));
        b.Box(new(0, 0.3f, 0.8f), new(0.38f, 0.32f, 0.45f), Base(1.1f));
        b.Box(new(0.14f, 0.38f, 1.02f), new(0.08f, 0.1f, 0.03f), Fixed(25, 22, 28));
        b.Box(new(-0.14f, 0.38f, 1.02f), new(0.08f, 0.1f, 0.03f), Fixed(25, 22, 28));
        b.Cylinder(new(0.1f, 0.45f, 0.7f), new(0.16f, 0.7f, 0.55f), 0.06f, 0f, 4, Fixed(255, 200, 40));
        b.Cylinder(new(-0.1f, 0.45f, 0.7f), new(-0.16f, 0.7f, 0.55f), 0.06f, 0f, 4, Fixed(255, 200, 40));
        foreach (var (role, side) in new[] { (PartRole.WingLeft, 1f), (PartRole.WingRight, -1f) })
        {
            b.Part(role, new(0.3f * side, 0.15f, 0));
            var root = new Vector3(0.3f * side, 0.15f, 0.3f);
            var tip = new Vector3(1.6f * side, 0.3f, -0.1f);
            var back = new Vector3(0.3f * side, 0.15f, -0.4f);
            var paint = Base(1.25f);
            b.Triangle(root, side > 0 ? tip : back, side > 0 ? back : tip, paint);
            b.Triangle(root, side > 0 ? back : tip, side > 0 ? tip : back, Base(0.8f));
        }
        return b.Build(0.8f, 0.6f);
    }

    /// <summary>A shot in flight: a bright elongated drop pointing along +z.</summary>
    public static ProceduralModel Shot()
    {
        var b = new ModelBuilder("shot");
        b.Sphere(new(0, 0, 0), new(0.12f, 0.12f, 0.32f), Base(1.2f), 6, 3);
        b.Cylinder(new(0, 0, -0.2f), new(0, 0, -0.8f), 0.09f, 0f, 5, Fixed(255, 230, 140), caps: false);
        return b.Build(0.25f, 0f);
    }

    /// <summary>A windmill tower with a cap; its blades are the "fan" model on a child node.</summary>
    public static ProceduralModel Windmill()
    {
        var b = new ModelBuilder("windmill");
        b.Cylinder(new(0, 0, 0), new(0, 4.2f, 0), 1.3f, 0.8f, 8, Fixed(236, 226, 205));
        b.Cylinder(new(0, 4.2f, 0), new(0, 5.4f, 0), 1.0f, 0f, 8, Fixed(180, 70, 60));
        b.Box(new(0, 0.6f, 1.1f), new(0.6f, 1.2f, 0.3f), Fixed(110, 76, 50));
        b.Box(new(0, 2.6f, 0.95f), new(0.4f, 0.5f, 0.2f), Fixed(90, 140, 200));
        return b.Build(5.4f, 1.2f);
    }

    /// <summary>Four blades about the node's forward axis (the node turns them).</summary>
    public static ProceduralModel Fan()
    {
        var b = new ModelBuilder("fan");
        b.Box(new(0, 0, 0.1f), new(0.35f, 0.35f, 0.3f), Fixed(110, 76, 50));
        for (var i = 0; i < 4; i++)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 2f);
            b.Box(Vector3.Transform(new Vector3(0, 1.45f, 0.2f), q), new(0.5f, 2.6f, 0.06f), Fixed(245, 240, 230), q);
            b.Box(Vector3.Transform(new Vector3(0, 1.45f, 0.16f), q), new(0.08f, 2.7f, 0.1f), Fixed(110, 76, 50), q);
        }
        return b.Build(0f, 0f);
    }

    /// <summary>A soft glow around a shot: a larger round drop.</summary>
    public static ProceduralModel Glow()
    {
        var b = new ModelBuilder("glow");
        b.Sphere(new(0, 0, 0), new(0.22f, 0.22f, 0.4f), Base(1.3f), 6, 3);
        return b.Build(0.4f, 0f);
    }

    /// <summary>What a model name nobody drew yet looks like: a bevelled block with a pointed top, in the renderer's colour.</summary>
    public static ProceduralModel Fallback(string name)
    {
        var b = new ModelBuilder(name);
        b.Box(new(0, 0.35f, 0), new(0.8f, 0.7f, 0.8f), Base(), taper: 0.85f);
        b.Cylinder(new(0, 0.7f, 0), new(0, 1.05f, 0), 0.4f, 0f, 4, Base(1.2f));
        return b.Build(1.05f, 0.5f);
    }
}
