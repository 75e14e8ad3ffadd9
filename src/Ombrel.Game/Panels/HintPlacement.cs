using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;

namespace Ombrel.Game.Panels;

/// <summary>
/// Keeps a tutorial hint's box in the strip of ground between the enemies' front line and the board's back edge,
/// wherever the camera shows that strip at the window's shape: above it the box would cover the enemies' level
/// badges, lower down the board's units. When units stand in the board's back row their badges rise into that
/// strip; the box then moves to the nearest height where it covers no level badge of either side, between the
/// progress markers and the board.
/// </summary>
public sealed class HintPlacement : Component, IFrameTick
{
    readonly List<UnitBadge> badges = new();
    readonly List<(float Top, float Bottom)> discs = new();
    UiRect? rect;
    UiRect? progress;

    protected override void OnStart() => Tick();

    public void Tick()
    {
        if (World.MainCamera is not { } cam || (rect ??= Node.GetComponent<UiRect>()) is not { } box ||
            Node.Parent?.GetComponent<UiRect>() is not { } parent)
        {
            return;
        }
        var back = GameContent.CellPosition(GameContent.Rows * GameContent.Columns).Z - (GameContent.CellSize / 2f);
        if (cam.WorldToScreen(new Vector3(0f, 0f, GameContent.EnemyFrontZ + GameContent.EnemyRingReach)) is not { } front ||
            cam.WorldToScreen(new Vector3(0f, 0f, back)) is not { } board)
        {
            return;
        }
        var scale = box.CanvasScale;
        if (scale <= 0f)
        {
            return;
        }
        var height = box.SizeDelta.Y * scale;
        var top = Top(cam, box, (front.Y + board.Y - height) / 2f, height, board.Y);
        // The box's top where it was chosen: its pivot goes that far from the anchor, in reference units.
        var pivot = top + (height / 2f) + ((box.Pivot.Y - 0.5f) * height);
        var area = parent.ScreenRect;
        var anchor = area.Y + (box.AnchorMin.Y * area.Height);
        box.AnchoredPosition = box.AnchoredPosition with { Y = (pivot - anchor) / scale };
    }

    /// <summary>
    /// The box's top: <paramref name="preferred"/> when no level badge lies in its way there, else the nearest top
    /// just above or below a badge that clears them all while the box stays under the progress markers and above
    /// the board's back edge. With no such place the preferred one stands.
    /// </summary>
    float Top(Camera cam, UiRect box, float preferred, float height, float boardEdge)
    {
        if (progress == null)
        {
            var marks = new List<KeepClear>();
            World.FindAll(marks);
            progress = marks.Find(k => k.Node.Name == "levelProgressBar")?.Node.GetComponent<UiRect>();
        }
        var ceiling = progress is { } bar ? bar.ScreenRect.Y + bar.ScreenRect.Height : 0f;
        var x0 = box.ScreenRect.X;
        var x1 = x0 + box.ScreenRect.Width;
        var radius = UnitBadge.ScreenRadius(World.Screen.Height);
        var margin = radius * 0.25f;
        discs.Clear();
        badges.Clear();
        World.FindAll(badges);
        foreach (var b in badges)
        {
            if (b is not { Enabled: true, Level: > 0 } || !b.Node.ActiveInHierarchy ||
                cam.WorldToScreen(b.Node.Position + new Vector3(0f, b.Height, 0f)) is not { } p ||
                p.X + radius < x0 || p.X - radius > x1)
            {
                continue;
            }
            discs.Add((p.Y - radius - margin, p.Y + radius + margin));
        }
        if (Clear(preferred, height))
        {
            return preferred;
        }
        var best = preferred;
        var bestDistance = float.MaxValue;
        foreach (var (discTop, discBottom) in discs)
        {
            Consider(discTop - height);
            Consider(discBottom);
        }
        return best;

        void Consider(float candidate)
        {
            var distance = MathF.Abs(candidate - preferred);
            if (distance < bestDistance && candidate >= ceiling && candidate + height <= boardEdge && Clear(candidate, height))
            {
                best = candidate;
                bestDistance = distance;
            }
        }
    }

    bool Clear(float top, float height)
    {
        foreach (var (discTop, discBottom) in discs)
        {
            if (top < discBottom && top + height > discTop)
            {
                return false;
            }
        }
        return true;
    }
}
