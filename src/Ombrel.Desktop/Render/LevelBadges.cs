using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Camera = Ombrel.Engine.Scene.Camera;
using Color = Raylib_cs.Color;

namespace Ombrel.Desktop.Render;

/// <summary>
/// The small round level badges over units: a dark disc with a light rim (blue for the squad, red for enemies)
/// and the number, sized to the screen so they read at the window's default size. Shapes and glyphs go
/// through the library's batch: no allocation, a few quads a badge.
/// </summary>
public sealed class LevelBadges(TextPainter text)
{
    static readonly string[] Numbers = Enumerable.Range(0, 100).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly Color Disc = new(24, 28, 40, 235);
    static readonly Color SquadRim = new(90, 170, 255, 255);
    static readonly Color EnemyRim = new(240, 90, 70, 255);

    public void Draw(IReadOnlyList<LevelBadge> badges, Camera cam, float screenHeight)
    {
        var radius = MathF.Max(9f, screenHeight * 0.017f);
        for (var i = 0; i < badges.Count; i++)
        {
            var (at, number, enemy) = badges[i];
            if (cam.WorldToScreen(at) is not { } p)
            {
                continue;
            }
            var c = new Vector2(p.X, p.Y);
            Raylib.DrawCircleV(c, radius + 2f, enemy ? EnemyRim : SquadRim);
            Raylib.DrawCircleV(c, radius, Disc);
            var label = number < Numbers.Length ? Numbers[number] : "99+";
            text.DrawInBox(label, new Rectangle(c.X - radius, c.Y - radius, radius * 2f, radius * 2f), radius * (label.Length > 1 ? 1.15f : 1.35f), 0, Color.White, false);
        }
    }
}
