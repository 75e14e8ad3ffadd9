using System.Numerics;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Content;

namespace Ombrel.Game.Battle;

/// <summary>The moves every unit of both sides makes in battle: turning, stepping, the unit node's layout.</summary>
public static class BattleMoves
{
    /// <summary>A dinosaur's walking step per frame: the slow step below the fast level (or for a boss), else level × 4 / 100.</summary>
    public static float WalkStep(int level, bool boss = false) =>
        level < BattleTuning.FastWalkFromLevel || boss ? BattleTuning.SlowWalkStep : level * BattleTuning.WalkStepPerLevelPercent / 100f;

    /// <summary>A node's world position (cached by the node until something above it moves).</summary>
    public static Vector3 PositionOf(Node node) => node.Position;

    /// <summary>Faces the target's x and z at the unit's own height: the unit turns about the vertical axis only.</summary>
    public static void Turn(Node self, Node target)
    {
        var at = PositionOf(self);
        var t = PositionOf(target);
        var forward = new Vector3(t.X - at.X, 0f, t.Z - at.Z);
        self.Rotation = Rotations.LookRotation(forward, Vector3.UnitY);
    }

    /// <summary>One step straight towards <paramref name="to"/>, never past it.</summary>
    public static void StepTowards(Node self, Vector3 to, float step)
    {
        var at = PositionOf(self);
        var d = to - at;
        var length = d.Length();
        self.Position = length <= step || length < 1e-9f ? to : at + (d / length * step);
    }

    public static void SetCollider(Node? node, bool on)
    {
        if (node?.GetComponent<Collider>() is { } collider)
        {
            collider.Enabled = on;
        }
    }

    public static void Paint(Node node, Color color)
    {
        if (node.Renderer is { } r)
        {
            r.Color = color;
        }
    }

    /// <summary>
    /// The node of <paramref name="nodes"/> nearest to <paramref name="here"/>; the first of equally near ones wins.
    /// Every node visited is painted <paramref name="visited"/>, the one found red.
    /// </summary>
    public static Node? Nearest(ReadOnlySpan<Node> nodes, Vector3 here, Color visited)
    {
        Node? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < nodes.Length; i++)
        {
            var n = nodes[i];
            Paint(n, visited);
            var d = Vector3.Distance(PositionOf(n), here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = n;
            }
        }
        if (best != null)
        {
            Paint(best, Color.Red);
        }
        return best;
    }

    /// <summary>The nodes of a list or an array, for the searches (no interface calls in their loops).</summary>
    public static ReadOnlySpan<Node> Span(IReadOnlyList<Node> nodes) => nodes switch
    {
        List<Node> list => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list),
        Node[] array => array,
        _ => nodes.ToArray(),
    };

    /// <summary>A soldier's fallen look shown and its living look hidden.</summary>
    public static void ShowFallen(Node alive, Node fallen)
    {
        fallen.SetActive(true);
        alive.SetActive(false);
    }

    /// <summary>Removes the first entry of <paramref name="list"/> that is <paramref name="node"/>.</summary>
    public static void RemoveFirst(List<Node> list, Node node)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == node)
            {
                list.RemoveAt(i);
                return;
            }
        }
    }
}
