using System.Numerics;
using Ombrel.Engine.Input;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;

namespace Ombrel.App.Scenario;

/// <summary>Presses, holds and drags, as pointer events at the screen points the camera and the UI layout give.</summary>
public sealed partial class ScenarioRunner
{
    internal void Press(ScenarioCommand c)
    {
        var node = FindNode(c, c[1]);
        if (!node.ActiveInHierarchy)
        {
            throw new ScenarioFailure(c.Line, $"press {c[1]}: the node is not active.");
        }
        var at = ScreenPointOf(c, node);
        CheckTakes(c, node, at);
        World.Pointer.Press(at);
        World.Pointer.Release(at);
        session.RunFrames(1);
    }

    /// <summary>Where on the screen a node is: the centre of a UI rectangle, or a world node's position seen by the camera.</summary>
    Vector2 ScreenPointOf(ScenarioCommand c, Node node)
    {
        if (node.GetComponent<UiRect>() is { } rect && IsOnCanvas(node))
        {
            return rect.ScreenRect.Center;
        }
        var cam = World.MainCamera ?? throw new ScenarioFailure(c.Line, $"{c.Verb} {node.Name}: there is no main camera to see it with.");
        var p = node.GetComponent<Collider>() is { } col ? Centre(col) : node.Position;
        var s = cam.WorldToScreen(p) ?? throw new ScenarioFailure(c.Line, $"{c.Verb} {node.Name}: the node is behind the camera.");
        return new Vector2(s.X, s.Y);
    }

    static Vector3 Centre(Collider col)
    {
        var (min, max) = col.WorldBounds();
        return (min + max) / 2f;
    }

    static bool IsOnCanvas(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<Canvas>() != null)
            {
                return true;
            }
        }
        return false;
    }

    PressTarget TargetAt(Vector2 at) => World.PressTargetAt(at);

    static bool ReachesCollider(PressTarget target, Node node) =>
        target.Widget == null && target.Collider is { } col && (col.Node == node || col.Node.IsDescendantOf(node));

    /// <summary>Fails unless a press at <paramref name="at"/> reaches <paramref name="node"/> (its button or its collider).</summary>
    void CheckTakes(ScenarioCommand c, Node node, Vector2 at)
    {
        var target = TargetAt(at);
        if (target.Button is { } button && button.Node == node)
        {
            if (!button.Interactable)
            {
                throw new ScenarioFailure(c.Line, $"{c.Verb} {node.Name}: the button is not interactable.");
            }
            return;
        }
        if (target.Widget == null && IsOnCanvas(node))
        {
            throw new ScenarioFailure(c.Line, $"{c.Verb} {node.Name}: nothing under its centre takes a press (it is no button).");
        }
        if (!ReachesCollider(target, node))
        {
            throw new ScenarioFailure(c.Line, $"{c.Verb} {node.Name}: the press was taken by {target}.");
        }
    }

    /// <summary>The unit in the cell a hold or a drag names, and the camera it is seen with.</summary>
    (PlayerUnit Unit, Camera Camera) UnitToTake(ScenarioCommand c)
    {
        var unit = UnitIn(FindCell(c, c[1])) ?? throw new ScenarioFailure(c.Line, $"{c.Verb} {c[1]}: the cell holds no unit.");
        var cam = World.MainCamera ?? throw new ScenarioFailure(c.Line, $"{c.Verb}: there is no main camera.");
        return (unit, cam);
    }

    internal void Hold(ScenarioCommand c)
    {
        var (unit, cam) = UnitToTake(c);
        World.Pointer.Press(GrabPoint(c, unit, cam));
        session.RunFrames(1);
    }

    internal void ReleaseHeld()
    {
        World.Pointer.Release(World.Pointer.Position);
        session.RunFrames(1);
    }

    internal void Drag(ScenarioCommand c)
    {
        var (unit, cam) = UnitToTake(c);

        // Take the unit where the player can see it: its middle, its top or its foot, whichever a press reaches.
        var start = GrabPoint(c, unit, cam);
        Vector2 end;
        if (ScenarioScript.TryParsePoint(c[2], out var point))
        {
            end = point;
        }
        else
        {
            // Point at the cell, as a player does: the held unit drops into the cell under the pointer.
            var to = FindCell(c, c[2]);
            end = cam.WorldToScreen(to.Position) is { } e ? new Vector2(e.X, e.Y) : throw new ScenarioFailure(c.Line, $"drag: {c[2]} is behind the camera.");
        }
        World.Pointer.Press(start);
        session.RunFrames(1);
        for (var i = 1; i <= DragFrames; i++)
        {
            World.Pointer.MoveTo(Vector2.Lerp(start, end, i / (float)DragFrames));
            session.RunFrames(1);
        }
        World.Pointer.Release(end);
        session.RunFrames(1);
    }

    Vector2 GrabPoint(ScenarioCommand c, PlayerUnit unit, Camera cam)
    {
        var col = unit.Node.GetComponent<Collider>();
        var (min, max) = col?.WorldBounds() ?? (unit.Position, unit.Position);
        var middle = (min + max) / 2f;
        Vector3[] candidates = [middle, middle with { Y = min.Y + ((max.Y - min.Y) * 0.85f) }, unit.Position];
        PressTarget? taker = null;
        foreach (var p in candidates)
        {
            if (cam.WorldToScreen(p) is not { } s)
            {
                continue;
            }
            var at = new Vector2(s.X, s.Y);
            var target = TargetAt(at);
            if (ReachesCollider(target, unit.Node))
            {
                return at;
            }
            taker ??= target;
        }
        throw new ScenarioFailure(c.Line, $"drag {c[1]}: the press was taken by {taker?.ToString() ?? "nothing (the unit is off screen)"}.");
    }
}
