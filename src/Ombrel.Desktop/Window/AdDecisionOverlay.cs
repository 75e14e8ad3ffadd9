/*
 * Draws a translucent panel of text lines over the game view while it is switched on and the world
 * holds an ad mediator. Each draw rebuilds the line list from scratch, sizes the box to it, then
 * paints each line in its kind's colour, shortened to fit.
 */
using System.Numerics;
using CorvaneStudio;
using Ombrel.App;
using Ombrel.Desktop.Render;
using Ombrel.Engine.Scene;
using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>F3: the program's version, the ad mediator's latest decisions, coloured by kind, and each network's state, over the game.</summary>
public sealed class AdDecisionOverlay
{
    const int Decisions = 16;
    const float Size = 15f;

    /// <summary>
    /// Kept between draws to reuse its storage; Draw must clear it before filling, or old lines
    /// would pile up.
    /// </summary>
    readonly List<(string Text, AdDecisionKind Kind)> lines = new();

    public bool Visible { get; set; }

    public void Draw(World world, GameViewport view, TextPainter text)
    {
        if (!Visible || world.FindFirst<CorvaneAds>() is not { } ads)
        {
            return;
        }
        lines.Clear();
        lines.Add(("Ombrel " + ProgramVersion.Text, AdDecisionKind.Info));
        AdDecisionReport.Build(ads, lines, Decisions);
        var lineHeight = Size + 3f;
        // Five pixels of padding above and below the text: 10 lines give 10 + 10 * 18 = 190.
        var box = new Rectangle(view.X + 4, view.Y + 4, view.Width - 8, 10 + (lines.Count * lineHeight));
        Raylib.DrawRectangleRec(box, new Color(0, 0, 0, 200));
        var y = box.Y + 5;
        foreach (var (line, kind) in lines)
        {
            var colour = kind switch
            {
                AdDecisionKind.Error => new Color(255, 110, 100, 255),
                AdDecisionKind.Warning => new Color(255, 210, 90, 255),
                AdDecisionKind.Success => new Color(120, 230, 130, 255),
                _ => Color.White,
            };
            Raylib.DrawTextEx(text.Font, Fit(text, line, box.Width - 12), new Vector2(box.X + 6, y), Size, 0, colour);
            y += lineHeight;
        }
    }

    /// <summary>A line cut to the box's width.</summary>
    static string Fit(TextPainter text, string line, float width)
    {
        if (Raylib.MeasureTextEx(text.Font, line, Size, 0).X <= width)
        {
            return line;
        }
        var n = line.Length;
        // Drops four characters per try; stopping at four or fewer keeps the length positive (10,
        // 6, 2), though so short a line may still overrun the width.
        while (n > 4 && Raylib.MeasureTextEx(text.Font, line[..n] + "…", Size, 0).X > width)
        {
            n -= 4;
        }
        return line[..n] + "…";
    }
}
