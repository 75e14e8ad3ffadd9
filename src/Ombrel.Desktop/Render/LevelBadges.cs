using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Camera = Ombrel.Engine.Scene.Camera;
using Color = Raylib_cs.Color;

namespace Ombrel.Desktop.Render;

/// <summary>
/// The small round level badges over units: a disc with a light rim, dark with a blue rim for the squad, red with a
/// light red rim for enemies, and the number, sized to the screen so they read at the window's default size. A
/// badge that would lie on a HUD piece (a button's label, the title, the progress dots) is not drawn. Shapes and
/// glyphs go through the library's batch: no allocation, a few quads a badge.
/// </summary>
public sealed class LevelBadges(TextPainter text)
{
    static readonly string[] Numbers = Enumerable.Range(0, 100).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly Color Disc = new(24, 28, 40, 235);
    static readonly Color EnemyDisc = new(170, 32, 28, 240);
    static readonly Color SquadRim = new(90, 170, 255, 255);
    static readonly Color EnemyRim = new(255, 160, 140, 255);

    public void Draw(IReadOnlyList<LevelBadge> badges, Camera cam, float screenHeight, HudAreas hud)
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
            if (hud.Overlaps(new Rectangle(c.X - radius - 2f, c.Y - radius - 2f, (radius + 2f) * 2f, (radius + 2f) * 2f), 2f))
            {
                continue;
            }
            Raylib.DrawCircleV(c, radius + 2f, enemy ? EnemyRim : SquadRim);
            Raylib.DrawCircleV(c, radius, enemy ? EnemyDisc : Disc);
            var label = number < Numbers.Length ? Numbers[number] : "99+";
            text.DrawInBox(label, new Rectangle(c.X - radius, c.Y - radius, radius * 2f, radius * 2f), radius * (label.Length > 1 ? 1.15f : 1.35f), 0, Color.White, false);
        }
    }
}
