using System.Numerics;
using EngineColor = Ombrel.Engine.Presentation.Color;
using RayColor = Raylib_cs.Color;

namespace Ombrel.Desktop.Render;

/// <summary>Colour conversions and the renderer's own colours.</summary>
public static class Palette
{
    public static readonly RayColor SkyTop = new(120, 190, 245, 255);
    public static readonly RayColor SkyBottom = new(200, 232, 250, 255);
    public static readonly RayColor Backdrop = new(22, 28, 44, 255);
    public static readonly RayColor PlayerRing = new(70, 170, 255, 200);
    public static readonly RayColor EnemyRing = new(235, 70, 60, 200);
    public static readonly RayColor Shadow = new(0, 0, 0, 70);
    public static readonly RayColor TextShadow = new(0, 0, 0, 120);

    public static RayColor ToRay(EngineColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.R * 255f, 0f, 255f),
        (byte)Math.Clamp(c.G * 255f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f, 0f, 255f),
        (byte)Math.Clamp(c.A * alpha * 255f, 0f, 255f));

    public static Vector4 ToVector(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public static RayColor Scale(RayColor c, float factor) => new(
        (byte)Math.Clamp(c.R * factor, 0f, 255f),
        (byte)Math.Clamp(c.G * factor, 0f, 255f),
        (byte)Math.Clamp(c.B * factor, 0f, 255f),
        c.A);

    public static RayColor WithAlpha(RayColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));

    /// <summary>Towards white by <paramref name="amount"/> (0 to 1).</summary>
    public static RayColor Lighten(RayColor c, float amount) => new(
        (byte)(c.R + ((255 - c.R) * amount)),
        (byte)(c.G + ((255 - c.G) * amount)),
        (byte)(c.B + ((255 - c.B) * amount)),
        c.A);

    /// <summary>From <paramref name="a"/> (0) to <paramref name="b"/> (1).</summary>
    public static RayColor Mix(RayColor a, RayColor b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)),
        (byte)(a.A + ((b.A - a.A) * t)));

    /// <summary>A translucent colour over an opaque one, as blending gives the pixel (rounded once).</summary>
    public static RayColor Over(RayColor top, RayColor under)
    {
        var a = top.A / 255f;
        static byte Mix(byte u, byte t, float a) => (byte)MathF.Round(u + ((t - u) * a));
        return new RayColor(Mix(under.R, top.R, a), Mix(under.G, top.G, a), Mix(under.B, top.B, a), under.A);
    }

    /// <summary>A colour as the renderer's shaders shade it (rounded, as they store it).</summary>
    public static RayColor Shaded(RayColor c, float shade) => shade >= 1f ? c : new RayColor(
        (byte)MathF.Round(c.R * shade), (byte)MathF.Round(c.G * shade), (byte)MathF.Round(c.B * shade), c.A);

    public static RayColor Grey(RayColor c)
    {
        var l = (byte)((c.R * 0.3f) + (c.G * 0.59f) + (c.B * 0.11f));
        return new RayColor(l, l, l, c.A);
    }

    /// <summary>A stable number from 0 to 1 for a seed and an index (particles, desynchronised idles).</summary>
    public static float Hash(int seed, int index)
    {
        unchecked
        {
            var h = (uint)((seed * 73856093) ^ (index * 19349663));
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }
}
