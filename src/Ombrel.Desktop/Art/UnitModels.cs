using System.Numerics;
using static Ombrel.Desktop.Art.ModelBuilder;

namespace Ombrel.Desktop.Art;

/// <summary>
/// The dinosaur and the soldier, one model a level. Both face +z with their feet at y = 0. The level shows
/// in the size and in what grows on them: spikes, horns, plates and a crown on dinosaurs; helmet, pads,
/// backpack, cape and plume on soldiers. Levels above the last (bosses) keep growing.
/// </summary>
public static class UnitModels
{
    static readonly Paint Black = Fixed(25, 22, 28);
    static readonly Paint EyeWhite = Fixed(250, 250, 245);
    static readonly Paint Tooth = Fixed(245, 240, 225);
    static readonly Paint Gold = Fixed(255, 200, 40);
    static readonly Paint Steel = Fixed(150, 158, 170);
    static readonly Paint Gun = Fixed(58, 60, 68);
    static readonly Paint Skin = Fixed(241, 196, 150);
    static readonly Paint Boot = Fixed(70, 48, 34);
    static readonly Paint Cape = Fixed(200, 40, 50);
    static readonly Paint Glow = Fixed(255, 235, 90);

    /// <summary>Growth with the level: 0.95 at level 1, a little more each level.</summary>
    public static float Scale(int level) => 0.95f + (0.04f * Math.Clamp(level - 1, 0, 16));

    /// <summary>Accent colour of a level: dull, then orange, then gold.</summary>
    static Paint Accent(int level) => level >= 9 ? Gold : level >= 5 ? Fixed(240, 130, 40) : Base(0.6f);

    public static ProceduralModel Dinosaur(int level)
    {
        var b = new ModelBuilder($"dino/{level}");
        var s = Scale(level);
        Vector3 P(float x, float y, float z) => new Vector3(x, y, z) * s;
        Vector3 S(float x, float y, float z) => new Vector3(x, y, z) * s;

        b.Part(PartRole.Body, P(0, 1f, 0));
        b.Sphere(P(0, 1.0f, -0.1f), S(0.55f, 0.5f, 0.72f), Base());
        b.Sphere(P(0, 0.86f, 0.08f), S(0.42f, 0.36f, 0.55f), Base(1.3f), 6, 4);
        // Spikes along the back, one more a level up to seven.
        var spikes = Math.Min(level, 7);
        for (var i = 0; i < spikes; i++)
        {
            var t = spikes == 1 ? 0.5f : i / (float)(spikes - 1);
            var z = 0.35f - (t * 1.0f);
            var y = 1.42f - (MathF.Abs(t - 0.35f) * 0.35f);
            var h = (level >= 5 ? 0.34f : 0.22f) * (1f - (MathF.Abs(t - 0.4f) * 0.8f));
            b.Cylinder(P(0, y, z), P(0, y + h, z - 0.08f), 0.1f * s, 0f, 4, Accent(level));
        }
        if (level >= 7)
        {
            // Armour plates on the shoulders.
            b.Box(P(0.42f, 1.2f, 0.2f), S(0.2f, 0.3f, 0.4f), Steel, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f));
            b.Box(P(-0.42f, 1.2f, 0.2f), S(0.2f, 0.3f, 0.4f), Steel, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f));
        }

        b.Part(PartRole.Head, P(0, 1.3f, 0.45f));
        b.Box(P(0, 1.58f, 0.72f), S(0.56f, 0.46f, 0.6f), Base(), taper: 0.9f);
        b.Box(P(0, 1.47f, 1.08f), S(0.46f, 0.26f, 0.36f), Base(1.1f));
        b.Box(P(0, 1.29f, 0.92f), S(0.4f, 0.12f, 0.52f), Base(0.75f));
        for (var side = -1; side <= 1; side += 2)
        {
            b.Box(P(0.2f * side, 1.68f, 0.99f), S(0.14f, 0.16f, 0.06f), EyeWhite);
            b.Box(P(0.21f * side, 1.67f, 1.02f), S(0.08f, 0.1f, 0.04f), level >= 11 ? Glow : Black);
            b.Cylinder(P(0.12f * side, 1.38f, 1.18f), P(0.12f * side, 1.3f, 1.18f), 0.035f * s, 0f, 3, Tooth, caps: false);
        }
        if (level >= 3)
        {
            b.Cylinder(P(0, 1.58f, 1.12f), P(0, 1.82f, 1.2f), 0.08f * s, 0f, 4, level >= 9 ? Gold : Tooth);
        }
        if (level >= 6)
        {
            b.Cylinder(P(0.22f, 1.8f, 0.6f), P(0.36f, 2.05f, 0.45f), 0.07f * s, 0f, 4, Tooth);
            b.Cylinder(P(-0.22f, 1.8f, 0.6f), P(-0.36f, 2.05f, 0.45f), 0.07f * s, 0f, 4, Tooth);
        }
        if (level >= 10)
        {
            // A crown for the top levels.
            for (var i = 0; i < 5; i++)
            {
                var a = MathF.Tau * i / 5f;
                var at = P(MathF.Cos(a) * 0.16f, 1.86f, 0.62f + (MathF.Sin(a) * 0.16f));
                b.Cylinder(at, at + (Vector3.UnitY * 0.18f * s), 0.07f * s, 0f, 3, Gold);
            }
            b.Cylinder(P(0, 1.8f, 0.62f), P(0, 1.88f, 0.62f), 0.2f * s, 0.2f * s, 6, Gold);
        }

        b.Part(PartRole.Tail, P(0, 1f, -0.7f));
        b.Cylinder(P(0, 1.0f, -0.55f), P(0, 0.72f, -1.7f), 0.34f * s, 0.02f * s, 6, Base(0.95f));
        if (level >= 8)
        {
            b.Cylinder(P(0, 0.9f, -1.35f), P(0, 1.15f, -1.45f), 0.07f * s, 0f, 4, Accent(level));
        }

        foreach (var (role, side) in new[] { (PartRole.LegBackLeft, 1f), (PartRole.LegBackRight, -1f) })
        {
            b.Part(role, P(0.32f * side, 0.8f, -0.1f));
            b.Box(P(0.34f * side, 0.52f, -0.1f), S(0.28f, 0.62f, 0.42f), Base(0.88f));
            b.Box(P(0.34f * side, 0.1f, 0.06f), S(0.32f, 0.2f, 0.52f), Base(0.72f));
        }
        foreach (var (role, side) in new[] { (PartRole.ArmLeft, 1f), (PartRole.ArmRight, -1f) })
        {
            b.Part(role, P(0.34f * side, 1.12f, 0.42f));
            b.Box(P(0.38f * side, 0.96f, 0.56f), S(0.13f, 0.32f, 0.13f), Base(0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        }
        return b.Build(2.0f * s, 0.75f * s);
    }

    public static ProceduralModel Soldier(int level)
    {
        var b = new ModelBuilder($"soldier/{level}");
        var s = Scale(level) * 1.1f;
        Vector3 P(float x, float y, float z) => new Vector3(x, y, z) * s;
        Vector3 S(float x, float y, float z) => new Vector3(x, y, z) * s;

        foreach (var (role, side) in new[] { (PartRole.LegBackLeft, 1f), (PartRole.LegBackRight, -1f) })
        {
            b.Part(role, P(0.15f * side, 0.78f, 0));
            b.Box(P(0.15f * side, 0.42f, 0), S(0.23f, 0.7f, 0.27f), Base(0.55f));
            b.Box(P(0.15f * side, 0.07f, 0.05f), S(0.26f, 0.14f, 0.36f), Boot);
        }

        b.Part(PartRole.Body, P(0, 1f, 0));
        b.Box(P(0, 1.08f, 0), S(0.62f, 0.66f, 0.38f), Base(), taper: 1.08f);
        b.Box(P(0, 0.78f, 0), S(0.64f, 0.09f, 0.4f), Fixed(60, 45, 30));
        b.Box(P(0, 0.78f, 0.2f), S(0.12f, 0.08f, 0.03f), Gold);
        if (level >= 3)
        {
            b.Box(P(0, 1.1f, -0.3f), S(0.46f, 0.5f, 0.22f), Fixed(110, 90, 60));
        }
        if (level >= 4)
        {
            b.Box(P(0.36f, 1.38f, 0), S(0.22f, 0.1f, 0.42f), level >= 9 ? Gold : Steel);
            b.Box(P(-0.36f, 1.38f, 0), S(0.22f, 0.1f, 0.42f), level >= 9 ? Gold : Steel);
        }
        if (level >= 6)
        {
            b.Box(P(0, 1.12f, 0.2f), S(0.44f, 0.4f, 0.04f), Steel);
            b.Box(P(0, 1.12f, 0.225f), S(0.1f, 0.3f, 0.02f), Gold);
        }
        if (level >= 8)
        {
            b.Box(P(0, 0.95f, -0.26f), S(0.6f, 0.85f, 0.05f), Cape, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f));
        }

        b.Part(PartRole.Head, P(0, 1.42f, 0));
        b.Sphere(P(0, 1.6f, 0), S(0.2f, 0.22f, 0.2f), Skin, 7, 4);
        b.Box(P(0.07f, 1.62f, 0.19f), S(0.05f, 0.07f, 0.03f), Black);
        b.Box(P(-0.07f, 1.62f, 0.19f), S(0.05f, 0.07f, 0.03f), Black);
        if (level >= 2)
        {
            var helmet = level >= 12 ? Gold : Base(0.7f);
            b.Box(P(0, 1.76f, 0), S(0.48f, 0.18f, 0.48f), helmet, taper: 0.72f);
            b.Box(P(0, 1.69f, 0.2f), S(0.46f, 0.04f, 0.14f), helmet);
        }
        if (level >= 10)
        {
            b.Cylinder(P(0, 1.84f, 0), P(0, 2.12f, -0.12f), 0.09f * s, 0.02f * s, 4, Cape);
        }

        // The right arm holds the gun; bigger levels carry longer, thicker guns.
        var gunLength = level >= 7 ? 1.0f : level >= 5 ? 0.85f : 0.7f;
        var gunThick = level >= 7 ? 0.2f : 0.13f;
        foreach (var (role, side) in new[] { (PartRole.ArmLeft, 1f), (PartRole.ArmRight, -1f) })
        {
            b.Part(role, P(0.34f * side, 1.32f, 0));
            b.Box(P(0.3f * side, 1.18f, 0.2f), S(0.15f, 0.15f, 0.48f), Base(0.95f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.35f * side));
            b.Box(P(0.2f * side, 1.16f, 0.43f), S(0.12f, 0.12f, 0.1f), Skin);
            if (side < 0)
            {
                b.Box(P(-0.05f, 1.16f, 0.35f + (gunLength / 2f)), S(gunThick, gunThick + 0.04f, gunLength), Gun);
                b.Box(P(-0.05f, 1.05f, 0.45f), S(0.08f, 0.18f, 0.1f), Gun);
                if (level >= 7)
                {
                    b.Box(P(-0.05f, 1.16f, 0.4f + gunLength), S(0.24f, 0.24f, 0.1f), Steel);
                }
            }
        }
        return b.Build(1.9f * s, 0.55f * s);
    }
}
