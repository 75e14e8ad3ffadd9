using System.Numerics;
using static Ombrel.Desktop.Art.ModelBuilder;

namespace Ombrel.Desktop.Art;

/// <summary>
/// The dinosaur and the soldier, one model a level. Both face +z with their feet at y = 0. Each level looks
/// its own: the model grows, every three levels its trim takes the next colour of <see cref="Tiers"/>, and
/// each level adds a part. A dinosaur hatches with a piece of its egg on its head (1), then gets back spikes
/// (2), a nose horn with knobs behind it (3), tail spikes (4), a head crest (5), brow horns (6), shoulder
/// plates (7), a tail club (8), a neck frill (9), a gold head plate (10), a back sail with glowing eyes (11)
/// and a chest plate with long horns (12). A soldier goes from a bare head and a pistol (1) to a cap and a
/// rifle (2), a helmet and a pack (3), shoulder pads and a scoped rifle (4), a vest and a belt of rounds (5),
/// a visor, a neck guard and knee pads (6), a heavy gun and gauntlets (7), a cape (8), a helmet crest (9), a
/// plume and a glowing gun (10), a shield (11) and a winged helmet (12). Levels above the last (bosses) keep
/// growing.
/// </summary>
public static class UnitModels
{
    static readonly Paint Black = Fixed(25, 22, 28);
    static readonly Paint EyeWhite = Fixed(250, 250, 245);
    static readonly Paint Tooth = Fixed(245, 240, 225);
    static readonly Paint Steel = Fixed(150, 158, 170);
    static readonly Paint Gun = Fixed(58, 60, 68);
    static readonly Paint Skin = Fixed(241, 196, 150);
    static readonly Paint Hair = Fixed(92, 60, 38);
    static readonly Paint Boot = Fixed(70, 48, 34);
    static readonly Paint Pack = Fixed(110, 90, 60);
    static readonly Paint Cape = Fixed(200, 40, 50);
    static readonly Paint Glow = Fixed(255, 235, 90);
    static readonly Paint Visor = Fixed(40, 60, 80);
    static readonly Paint Khaki = Fixed(150, 140, 92);

    /// <summary>
    /// The trim colour of each band of three levels, a rank as a player reads one: bone (1 to 3), bronze (4 to
    /// 6), silver (7 to 9), gold (10 to 12 and beyond). The cards' frames take the same colours.
    /// </summary>
    public static readonly Vector3[] Tiers =
    [
        new(238 / 255f, 226 / 255f, 192 / 255f),
        new(212 / 255f, 120 / 255f, 48 / 255f),
        new(172 / 255f, 182 / 255f, 200 / 255f),
        new(255 / 255f, 200 / 255f, 40 / 255f),
    ];

    /// <summary>The band of three levels a level is in (0 for 1 to 3, up to 3 for 10 and above).</summary>
    public static int Tier(int level) => Math.Clamp((level - 1) / 3, 0, Tiers.Length - 1);

    static Paint Trim(int level) => Fixed(Tiers[Tier(level)]);

    /// <summary>Growth with the level: 0.9 at level 1, a little more each level (bosses, above 12, up to 16).</summary>
    public static float Scale(int level) => 0.9f + (0.045f * Math.Clamp(level - 1, 0, 15));

    public static ProceduralModel Dinosaur(int level)
    {
        var b = new ModelBuilder($"dino/{level}");
        var s = Scale(level);
        var trim = Trim(level);
        Vector3 P(float x, float y, float z) => new Vector3(x, y, z) * s;
        Vector3 S(float x, float y, float z) => new Vector3(x, y, z) * s;
        var tall = 1f + (0.25f * Tier(level));

        b.Part(PartRole.Body, P(0, 1f, 0));
        b.Sphere(P(0, 1.0f, -0.1f), S(0.55f, 0.5f, 0.72f), Base());
        b.Sphere(P(0, 0.86f, 0.08f), S(0.42f, 0.36f, 0.55f), Base(1.3f), 6, 4);
        // Back spikes from level 2, more and taller with the levels; at 11 a sail joins them.
        var spikes = level < 2 ? 0 : Math.Min(7, 3 + ((level - 2) / 2));
        for (var i = 0; i < spikes; i++)
        {
            var t = spikes == 1 ? 0.5f : i / (float)(spikes - 1);
            var z = 0.35f - (t * 1.0f);
            var y = 1.42f - (MathF.Abs(t - 0.35f) * 0.35f);
            var h = 0.3f * tall * (1f - (MathF.Abs(t - 0.4f) * 0.8f));
            b.Cylinder(P(0, y, z), P(0, y + h, z - 0.08f), 0.12f * s, 0f, 4, trim);
        }
        if (level >= 11)
        {
            b.Box(P(0, 1.72f, -0.2f), S(0.06f, 0.6f, 0.95f), Cape, taper: 0.6f);
        }
        if (level >= 7)
        {
            // Armour plates on the shoulders.
            b.Box(P(0.42f, 1.2f, 0.2f), S(0.2f, 0.3f, 0.4f), trim, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f));
            b.Box(P(-0.42f, 1.2f, 0.2f), S(0.2f, 0.3f, 0.4f), trim, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f));
        }
        if (level >= 12)
        {
            b.Box(P(0, 0.95f, 0.55f), S(0.5f, 0.45f, 0.12f), trim, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
        }

        b.Part(PartRole.Head, P(0, 1.3f, 0.45f));
        b.Box(P(0, 1.58f, 0.72f), S(0.56f, 0.46f, 0.6f), Base(), taper: 0.9f);
        b.Box(P(0, 1.47f, 1.08f), S(0.46f, 0.26f, 0.36f), Base(1.1f));
        b.Box(P(0, 1.29f, 0.92f), S(0.4f, 0.12f, 0.52f), Base(0.75f));
        // A hatchling's eyes are big.
        var eye = level == 1 ? 1.35f : 1f;
        for (var side = -1; side <= 1; side += 2)
        {
            b.Box(P(0.2f * side, 1.68f, 0.99f), S(0.14f * eye, 0.16f * eye, 0.06f), EyeWhite);
            b.Box(P(0.21f * side, 1.67f, 1.02f), S(0.08f * eye, 0.1f * eye, 0.04f), level >= 11 ? Glow : Black);
            b.Cylinder(P(0.12f * side, 1.38f, 1.18f), P(0.12f * side, 1.3f, 1.18f), 0.035f * s, 0f, 3, Tooth, caps: false);
        }
        if (level == 1)
        {
            // A hatchling still wears a piece of its egg.
            b.Cylinder(P(0, 1.78f, 0.7f), P(0, 1.94f, 0.7f), 0.3f * s, 0.34f * s, 7, EyeWhite, caps: false);
            for (var i = 0; i < 4; i++)
            {
                var a = MathF.Tau * (i + 0.5f) / 4f;
                var at = P(MathF.Cos(a) * 0.3f, 1.93f, 0.7f + (MathF.Sin(a) * 0.3f));
                b.Cylinder(at, at + (Vector3.UnitY * 0.12f * s), 0.09f * s, 0f, 3, EyeWhite);
            }
        }
        if (level >= 3)
        {
            b.Cylinder(P(0, 1.56f, 1.14f), P(0, 1.6f + (0.38f * tall), 1.24f), 0.12f * s, 0f, 4, trim);
            // Knobs at the back of the head, seen from behind as the horn is from the front.
            b.Cylinder(P(0.16f, 1.74f, 0.5f), P(0.22f, 1.92f, 0.36f), 0.08f * s, 0f, 4, trim);
            b.Cylinder(P(-0.16f, 1.74f, 0.5f), P(-0.22f, 1.92f, 0.36f), 0.08f * s, 0f, 4, trim);
        }
        if (level >= 5)
        {
            // A crest along the top of the head.
            b.Box(P(0, 1.9f, 0.66f), S(0.06f, 0.2f * tall, 0.46f), trim, taper: 0.6f);
        }
        if (level >= 6)
        {
            var horn = level >= 12 ? 0.5f : 0.28f;
            b.Cylinder(P(0.22f, 1.78f, 0.6f), P(0.22f + (horn * 0.5f), 1.78f + horn, 0.45f), 0.07f * s, 0f, 4, Tooth);
            b.Cylinder(P(-0.22f, 1.78f, 0.6f), P(-0.22f - (horn * 0.5f), 1.78f + horn, 0.45f), 0.07f * s, 0f, 4, Tooth);
        }
        if (level >= 9)
        {
            // A frill of flat spikes round the back of the head, wider than the head.
            for (var i = 0; i < 7; i++)
            {
                var a = MathF.PI * (-0.1f + (1.2f * i / 6f));
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                var root = P(0, 1.55f, 0.4f);
                b.Cylinder(root + (dir * 0.25f * s), root + (dir * 0.72f * s) - new Vector3(0, 0, 0.08f * s), 0.13f * s, 0f, 3, trim);
            }
        }
        if (level >= 10)
        {
            // A gold plate over the brow.
            b.Box(P(0, 1.83f, 0.86f), S(0.5f, 0.08f, 0.3f), Fixed(Tiers[3]));
        }

        b.Part(PartRole.Tail, P(0, 1f, -0.7f));
        b.Cylinder(P(0, 1.0f, -0.55f), P(0, 0.72f, -1.7f), 0.34f * s, 0.02f * s, 6, Base(0.95f));
        if (level >= 4)
        {
            b.Cylinder(P(0.08f, 0.95f, -1.2f), P(0.25f, 1.18f, -1.3f), 0.06f * s, 0f, 4, trim);
            b.Cylinder(P(-0.08f, 0.95f, -1.2f), P(-0.25f, 1.18f, -1.3f), 0.06f * s, 0f, 4, trim);
        }
        if (level >= 8)
        {
            b.Sphere(P(0, 0.74f, -1.68f), S(0.2f, 0.18f, 0.22f), trim, 6, 3);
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
        var trim = Trim(level);
        Vector3 P(float x, float y, float z) => new Vector3(x, y, z) * s;
        Vector3 S(float x, float y, float z) => new Vector3(x, y, z) * s;

        foreach (var (role, side) in new[] { (PartRole.LegBackLeft, 1f), (PartRole.LegBackRight, -1f) })
        {
            b.Part(role, P(0.15f * side, 0.78f, 0));
            b.Box(P(0.15f * side, 0.42f, 0), S(0.23f, 0.7f, 0.27f), Base(0.55f));
            b.Box(P(0.15f * side, 0.07f, 0.05f), S(0.26f, 0.14f, 0.36f), Boot);
            if (level >= 6)
            {
                b.Box(P(0.15f * side, 0.42f, 0.13f), S(0.2f, 0.14f, 0.06f), trim);
            }
        }

        b.Part(PartRole.Body, P(0, 1f, 0));
        b.Box(P(0, 1.08f, 0), S(0.62f, 0.66f, 0.38f), Base(), taper: 1.08f);
        b.Box(P(0, 0.78f, 0), S(0.64f, 0.09f, 0.4f), Fixed(60, 45, 30));
        b.Box(P(0, 0.78f, 0.2f), S(0.12f, 0.08f, 0.03f), trim);
        if (level >= 3)
        {
            b.Box(P(0, 1.1f, -0.3f), S(0.46f, 0.5f, 0.22f), Pack);
        }
        if (level >= 4)
        {
            b.Box(P(0.36f, 1.38f, 0), S(0.24f, 0.12f, 0.44f), trim);
            b.Box(P(-0.36f, 1.38f, 0), S(0.24f, 0.12f, 0.44f), trim);
        }
        if (level >= 5)
        {
            b.Box(P(0, 1.12f, 0.2f), S(0.46f, 0.42f, 0.05f), trim);
            b.Box(P(0, 1.12f, 0.23f), S(0.1f, 0.3f, 0.02f), Steel);
            // A belt of rounds across the chest and over the pack.
            b.Box(P(0, 1.1f, 0.25f), S(0.1f, 0.78f, 0.04f), Pack, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.75f));
            b.Box(P(0, 1.12f, -0.43f), S(0.1f, 0.66f, 0.04f), trim, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.75f));
        }
        if (level >= 8)
        {
            b.Box(P(0, 0.95f, -0.43f), S(0.6f, 0.85f, 0.05f), Cape, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f));
        }
        if (level >= 9)
        {
            b.Box(P(0.24f, 0.78f, 0.2f), S(0.12f, 0.14f, 0.08f), Pack);
            b.Box(P(-0.24f, 0.78f, 0.2f), S(0.12f, 0.14f, 0.08f), Pack);
        }

        b.Part(PartRole.Head, P(0, 1.42f, 0));
        b.Sphere(P(0, 1.6f, 0), S(0.2f, 0.22f, 0.2f), Skin, 7, 4);
        b.Box(P(0.07f, 1.62f, 0.19f), S(0.05f, 0.07f, 0.03f), level >= 12 ? Glow : Black);
        b.Box(P(-0.07f, 1.62f, 0.19f), S(0.05f, 0.07f, 0.03f), level >= 12 ? Glow : Black);
        switch (level)
        {
            case 1:
                // Bare head, a tuft of hair.
                b.Box(P(0, 1.79f, -0.02f), S(0.34f, 0.08f, 0.34f), Hair, taper: 0.8f);
                break;
            case 2:
                // A khaki cap with a brim.
                b.Box(P(0, 1.78f, 0), S(0.42f, 0.12f, 0.42f), Khaki, taper: 0.9f);
                b.Box(P(0, 1.74f, 0.24f), S(0.34f, 0.03f, 0.16f), Khaki);
                break;
            default:
                // A round steel helmet, gold from level 10.
                var helmet = level >= 10 ? Fixed(Tiers[3]) : Steel;
                b.Sphere(P(0, 1.72f, 0), S(0.27f, 0.17f, 0.27f), helmet, 8, 3);
                b.Box(P(0, 1.66f, 0), S(0.5f, 0.04f, 0.5f), helmet);
                break;
        }
        if (level >= 6)
        {
            b.Box(P(0, 1.63f, 0.2f), S(0.42f, 0.13f, 0.05f), level >= 12 ? Glow : Visor);
            // A neck guard at the helmet's back.
            b.Box(P(0, 1.6f, -0.22f), S(0.42f, 0.14f, 0.07f), trim);
        }
        if (level >= 9)
        {
            b.Box(P(0, 1.9f, -0.02f), S(0.06f, 0.1f, 0.4f), trim, taper: 0.7f);
        }
        if (level >= 10)
        {
            b.Cylinder(P(0, 1.92f, -0.02f), P(0, 2.24f, -0.18f), 0.09f * s, 0.02f * s, 4, Cape);
        }
        if (level >= 12)
        {
            // Wings on the helmet's sides.
            b.Box(P(0.34f, 1.86f, -0.08f), S(0.05f, 0.36f, 0.26f), EyeWhite, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f), taper: 0.4f);
            b.Box(P(-0.34f, 1.86f, -0.08f), S(0.05f, 0.36f, 0.26f), EyeWhite, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.45f), taper: 0.4f);
        }

        // The right arm holds the gun: a pistol, rifles from level 2 (scoped from 4), a heavy gun from 7, a glowing one from 10.
        var gunLength = level switch { 1 => 0.32f, < 4 => 0.62f, < 7 => 0.8f, < 10 => 0.95f, _ => 1.05f };
        var gunThick = level >= 7 ? 0.2f : 0.13f;
        foreach (var (role, side) in new[] { (PartRole.ArmLeft, 1f), (PartRole.ArmRight, -1f) })
        {
            b.Part(role, P(0.34f * side, 1.32f, 0));
            b.Box(P(0.3f * side, 1.18f, 0.2f), S(0.15f, 0.15f, 0.48f), Base(0.95f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.35f * side));
            b.Box(P(0.2f * side, 1.16f, 0.43f), S(0.12f, 0.12f, 0.1f), Skin);
            if (level >= 7)
            {
                b.Box(P(0.25f * side, 1.17f, 0.34f), S(0.18f, 0.18f, 0.14f), trim);
            }
            if (side > 0 && level >= 11)
            {
                // A shield on the left arm.
                b.Box(P(0.48f, 1.1f, 0.3f), S(0.06f, 0.5f, 0.4f), trim, taper: 0.8f);
                b.Box(P(0.515f, 1.12f, 0.3f), S(0.02f, 0.2f, 0.14f), Cape);
            }
            if (side < 0)
            {
                b.Box(P(-0.05f, 1.16f, 0.35f + (gunLength / 2f)), S(gunThick, gunThick + 0.04f, gunLength), Gun);
                b.Box(P(-0.05f, 1.05f, 0.45f), S(0.08f, 0.18f, 0.1f), Gun);
                if (level is >= 4 and < 7)
                {
                    b.Cylinder(P(-0.05f, 1.29f, 0.45f), P(-0.05f, 1.29f, 0.75f), 0.04f * s, 0.04f * s, 5, Black);
                }
                if (level >= 7)
                {
                    b.Cylinder(P(-0.05f, 1.0f, 0.6f), P(-0.05f, 1.0f, 0.78f), 0.12f * s, 0.12f * s, 6, level >= 10 ? trim : Steel);
                    b.Box(P(-0.05f, 1.16f, 0.4f + gunLength), S(0.24f, 0.24f, 0.1f), level >= 10 ? Glow : Steel);
                }
            }
        }
        return b.Build(1.9f * s, 0.55f * s);
    }
}
