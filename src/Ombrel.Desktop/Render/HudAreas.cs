using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Panels;
using Raylib_cs;

namespace Ombrel.Desktop.Render;

/// <summary>
/// The screen rectangles of the HUD pieces marked <see cref="KeepClear"/> that are showing, gathered once a frame:
/// level badges are not drawn over them and rising amounts are moved out of them.
/// </summary>
public sealed class HudAreas
{
    readonly List<KeepClear> marks = new();
    readonly List<Rectangle> areas = new();

    public IReadOnlyList<Rectangle> Areas => areas;

    public void Gather(World world)
    {
        areas.Clear();
        marks.Clear();
        world.FindAll(marks);
        foreach (var mark in marks)
        {
            if (mark.Node.ActiveInHierarchy && mark.Node.GetComponent<UiRect>() is { } rect)
            {
                var r = rect.ScreenRect;
                areas.Add(new Rectangle(r.X, r.Y, r.Width, r.Height));
            }
        }
    }

    /// <summary>Whether a rectangle overlaps any area, with <paramref name="margin"/> pixels around it.</summary>
    public bool Overlaps(Rectangle box, float margin) => First(box, margin) != null;

    /// <summary>
    /// The box moved out of every area, kept on the screen: sideways past the area it lies on when that clears it
    /// (the nearer side first), else down below the areas in its way (never up, where it rises anyway).
    /// </summary>
    public Rectangle MovedClear(Rectangle box, float margin, float screenWidth)
    {
        box.X = Math.Clamp(box.X, 0f, MathF.Max(0f, screenWidth - box.Width));
        if (First(box, margin) is not { } a)
        {
            return box;
        }
        var right = box with { X = a.X + a.Width + margin };
        var left = box with { X = a.X - margin - box.Width };
        var nearerRight = right.X - box.X <= box.X - left.X;
        foreach (var side in nearerRight ? [right, left] : new[] { left, right })
        {
            if (side.X >= 0f && side.X + side.Width <= screenWidth && First(side, margin) == null)
            {
                return side;
            }
        }
        for (var i = 0; i < 64 && First(box, margin) is { } under; i++)
        {
            box.Y = under.Y + under.Height + margin;
        }
        return box;
    }

    Rectangle? First(Rectangle box, float margin)
    {
        foreach (var a in areas)
        {
            if (box.X < a.X + a.Width + margin && box.X + box.Width > a.X - margin &&
                box.Y < a.Y + a.Height + margin && box.Y + box.Height > a.Y - margin)
            {
                return a;
            }
        }
        return null;
    }
}
