using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Rewards;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ombrel.Desktop.Render;

/// <summary>
/// Draws the signs of gains over the UI: amounts rising from where they were earned and fading, each on a dark plate
/// so it reads over any ground, moved out of the HUD's pieces and off one another, and coins arcing to the money counter. A few batched
/// shapes and glyphs each; nothing allocated.
/// </summary>
public sealed class FeedbackPainter(TextPainter text)
{
    static readonly Color CoinRim = new(196, 140, 20, 255);
    static readonly Color CoinFace = new(255, 210, 60, 255);
    static readonly Color Plate = new(16, 18, 28, 190);
    readonly Rectangle[] plates = new Rectangle[Feedback.FloaterSlots];
    readonly double[] born = new double[Feedback.FloaterSlots];
    readonly int[] source = new int[Feedback.FloaterSlots];
    Feedback? feedback;

    public void Draw(World world, HudAreas hud)
    {
        if (feedback is not { IsAlive: true })
        {
            // Looked up again only after a scene load took the last one.
            feedback = world.FindFirst<Feedback>();
            if (feedback == null)
            {
                return;
            }
        }
        var now = world.Time.Now;
        var cam = world.MainCamera;
        var unit = MathF.Max(6f, world.Screen.Height * 0.012f);
        if (cam != null)
        {
            var floaters = feedback.Floaters;
            var count = 0;
            for (var i = 0; i < floaters.Length; i++)
            {
                var f = floaters[i];
                var age = (float)(now - f.Born);
                if (f.Text == null || age < 0f || age >= Feedback.FloaterSeconds || cam.WorldToScreen(f.At) is not { } p)
                {
                    continue;
                }
                var t = age / Feedback.FloaterSeconds;
                var size = unit * 2.4f;
                var width = text.Measure(f.Text, size).X + (size * 0.6f);
                plates[count] = new Rectangle(p.X - (width / 2f), p.Y - (unit * 7f * t) - size, width, size * 1.3f);
                born[count] = f.Born;
                source[count++] = i;
            }
            StackApart(plates.AsSpan(0, count), born.AsSpan(0, count), source.AsSpan(0, count), hud, unit * 0.5f, world.Screen.Width);
            for (var k = 0; k < count; k++)
            {
                var f = floaters[source[k]];
                var t = (float)(now - f.Born) / Feedback.FloaterSeconds;
                var alpha = t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f);
                Raylib.DrawRectangleRounded(plates[k], 0.5f, 4, Palette.WithAlpha(Plate, alpha));
                // An amount is one word: drawn from its characters, a new amount lays out (and keeps) nothing.
                var colour = Palette.WithAlpha(Palette.ToRay(f.Color), alpha);
                if (!text.TryDrawWord(f.Text, plates[k], unit * 2.4f, 0, colour, false))
                {
                    text.DrawInBox(f.Text!, plates[k], unit * 2.4f, 0, colour, false);
                }
            }
        }
        if (feedback.CoinTarget is not { IsAlive: true } target || !target.Node.ActiveInHierarchy)
        {
            return;
        }
        var to = target.ScreenRect.Center;
        foreach (var c in feedback.Coins)
        {
            var age = (float)(now - c.Start);
            if (!c.Used || age < 0f || age >= Feedback.CoinSeconds)
            {
                continue;
            }
            Vector2 from;
            if (c.FromWorld)
            {
                if (cam?.WorldToScreen(c.From) is not { } p)
                {
                    continue;
                }
                from = new Vector2(p.X, p.Y);
            }
            else
            {
                from = new Vector2(c.From.X, c.From.Y);
            }
            // Ease in towards the counter along an arc that bulges sideways, a little differently for each coin.
            var t = age / Feedback.CoinSeconds;
            var e = t * t * (3f - (2f * t));
            var side = ((c.Index % 5) - 2) * unit * 3f;
            var mid = ((from + to) / 2f) + new Vector2(side, -unit * 6f);
            var a = Vector2.Lerp(from, mid, e);
            var b = Vector2.Lerp(mid, to, e);
            var at = Vector2.Lerp(a, b, e);
            var r = unit * (1.2f - (0.3f * e));
            Raylib.DrawCircleV(at, r, CoinRim);
            Raylib.DrawCircleV(at, r * 0.72f, CoinFace);
        }
    }

    /// <summary>
    /// Moves the rising amounts' plates out of the HUD and off one another: the oldest (highest, having risen
    /// longest) keeps its place and each younger one that would lie on an older one goes just below it, so amounts
    /// from units side by side read as a column. <paramref name="born"/> and <paramref name="source"/> are sorted
    /// along with the plates, oldest first.
    /// </summary>
    public static void StackApart(Span<Rectangle> plates, Span<double> born, Span<int> source, HudAreas hud, float margin, float screenWidth)
    {
        for (var i = 1; i < plates.Length; i++)
        {
            var (plate, b, s) = (plates[i], born[i], source[i]);
            var j = i - 1;
            while (j >= 0 && born[j] > b)
            {
                (plates[j + 1], born[j + 1], source[j + 1]) = (plates[j], born[j], source[j]);
                j--;
            }
            (plates[j + 1], born[j + 1], source[j + 1]) = (plate, b, s);
        }
        for (var i = 0; i < plates.Length; i++)
        {
            var plate = hud.MovedClear(plates[i], margin, screenWidth);
            for (var tries = 0; tries < plates.Length; tries++)
            {
                var below = -1;
                for (var j = 0; j < i; j++)
                {
                    if (Overlap(plate, plates[j], margin * 0.5f))
                    {
                        below = j;
                        break;
                    }
                }
                if (below < 0)
                {
                    break;
                }
                plate.Y = plates[below].Y + plates[below].Height + (margin * 0.5f);
                plate = hud.MovedClear(plate, margin, screenWidth);
            }
            plates[i] = plate;
        }
    }

    static bool Overlap(Rectangle a, Rectangle b, float margin) =>
        a.X < b.X + b.Width + margin && b.X < a.X + a.Width + margin && a.Y < b.Y + b.Height + margin && b.Y < a.Y + a.Height + margin;
}
