using System.Globalization;
using System.Numerics;
using Ombrel.Game.Content;
using Raylib_cs;
using Camera = Ombrel.Engine.Scene.Camera;
using Color = Raylib_cs.Color;

namespace Ombrel.Desktop.Render;

/// <summary>
/// The small round level badges over units: a disc with a light rim, dark with a blue rim for the squad, red with a
/// light red rim for enemies, and the number, sized to the screen so they read at the window's default size.
/// Badges of units crowded round one spot are moved apart (<see cref="Spread"/>) so each number reads, and a badge
/// that would lie on a HUD piece (a button's label, the title, the progress dots) moves off it, or where it finds
/// no room is not drawn. Shapes and glyphs go through the library's batch: no allocation, a few quads a badge.
/// </summary>
public sealed class LevelBadges(TextPainter text)
{
    static readonly string[] Numbers = Enumerable.Range(0, 100).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly Color Disc = new(24, 28, 40, 235);
    static readonly Color EnemyDisc = new(170, 32, 28, 240);
    static readonly Color SquadRim = new(90, 170, 255, 255);
    static readonly Color EnemyRim = new(255, 160, 140, 255);

    /// <summary>
    /// Where a badge that lies on another or on the HUD may go instead, in badge widths, nearest first: up (where
    /// the head of a unit further back is), then to the sides, and last down (off a HUD piece above the unit).
    /// </summary>
    static readonly Vector2[] Nudges =
    [
        new(0f, 0f), new(0f, -1f), new(-1f, 0f), new(1f, 0f), new(-1f, -1f), new(1f, -1f),
        new(0f, -2f), new(-2f, 0f), new(2f, 0f), new(-1f, -2f), new(1f, -2f), new(0f, -3f),
        new(0f, 1f), new(-1f, 1f), new(1f, 1f), new(0f, 2f),
    ];

    Vector2[] centres = new Vector2[64];
    int[] order = new int[64];
    bool[] shown = new bool[64];
    int[] source = new int[64];

    public void Draw(IReadOnlyList<LevelBadge> badges, Camera cam, float screenHeight, HudAreas hud)
    {
        var outer = UnitBadge.ScreenRadius(screenHeight);
        var radius = outer - 2f;
        if (centres.Length < badges.Count)
        {
            centres = new Vector2[badges.Count * 2];
            order = new int[badges.Count * 2];
            shown = new bool[badges.Count * 2];
            source = new int[badges.Count * 2];
        }
        var count = 0;
        for (var i = 0; i < badges.Count; i++)
        {
            if (cam.WorldToScreen(badges[i].At) is { } p)
            {
                centres[count] = new Vector2(p.X, p.Y);
                source[count++] = i;
            }
        }
        Spread(centres.AsSpan(0, count), outer, hud, order.AsSpan(0, count), shown.AsSpan(0, count));
        for (var k = 0; k < count; k++)
        {
            if (!shown[k])
            {
                continue;
            }
            var (_, number, enemy) = badges[source[k]];
            var c = centres[k];
            Raylib.DrawCircleV(c, outer, enemy ? EnemyRim : SquadRim);
            Raylib.DrawCircleV(c, radius, enemy ? EnemyDisc : Disc);
            var label = number < Numbers.Length ? Numbers[number] : "99+";
            text.DrawInBox(label, new Rectangle(c.X - radius, c.Y - radius, radius * 2f, radius * 2f), radius * (label.Length > 1 ? 1.15f : 1.35f), 0, Color.White, false);
        }
    }

    /// <summary>
    /// Moves badges of <paramref name="radius"/> (rim included) apart so that no two lie on each other and none on a
    /// HUD area. The badge lowest on the screen (the unit nearest the camera) keeps its place; each one after it
    /// takes the first of <see cref="Nudges"/> that is free. <paramref name="shown"/> says which badges have a
    /// place: one that finds none is left out. <paramref name="order"/> is
    /// scratch space as long as <paramref name="centres"/>.
    /// </summary>
    public static void Spread(Span<Vector2> centres, float radius, HudAreas hud, Span<int> order, Span<bool> shown)
    {
        var count = centres.Length;
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
        }
        // Insertion sort by height on the screen, lowest first; a tie keeps the badges' order, so they do not swap.
        for (var i = 1; i < count; i++)
        {
            var o = order[i];
            var j = i - 1;
            while (j >= 0 && centres[order[j]].Y < centres[o].Y)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = o;
        }
        var step = (radius * 2f) + 2f;
        for (var k = 0; k < count; k++)
        {
            var i = order[k];
            var own = centres[i];
            shown[i] = false;
            foreach (var nudge in Nudges)
            {
                var at = own + (nudge * step);
                if (OnHud(at, radius, hud) || Taken(at, step, centres, order[..k], shown))
                {
                    continue;
                }
                centres[i] = at;
                shown[i] = true;
                break;
            }
        }
    }

    static bool OnHud(Vector2 c, float radius, HudAreas hud) =>
        hud.Overlaps(new Rectangle(c.X - radius, c.Y - radius, radius * 2f, radius * 2f), 2f);

    static bool Taken(Vector2 at, float step, ReadOnlySpan<Vector2> centres, ReadOnlySpan<int> placed, ReadOnlySpan<bool> shown)
    {
        foreach (var j in placed)
        {
            if (shown[j] && Vector2.DistanceSquared(at, centres[j]) < step * step)
            {
                return true;
            }
        }
        return false;
    }
}
