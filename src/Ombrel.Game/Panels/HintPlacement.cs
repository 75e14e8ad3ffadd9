using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;

namespace Ombrel.Game.Panels;

/// <summary>
/// Keeps a tutorial hint's box in the strip of ground between the enemies' front line and the board's back edge,
/// wherever the camera shows that strip at the window's shape: above it the box would cover the enemies' level
/// badges, lower down the board's units.
/// </summary>
public sealed class HintPlacement : Component, IFrameTick
{
    UiRect? rect;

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
        // The box's middle on the strip's: its pivot goes that far from the anchor, in reference units.
        var middle = (front.Y + board.Y) / 2f;
        var pivot = middle + ((box.Pivot.Y - 0.5f) * box.SizeDelta.Y * scale);
        var area = parent.ScreenRect;
        var anchor = area.Y + (box.AnchorMin.Y * area.Height);
        box.AnchoredPosition = box.AnchoredPosition with { Y = (pivot - anchor) / scale };
    }
}
