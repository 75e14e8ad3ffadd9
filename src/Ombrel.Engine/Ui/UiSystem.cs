using System.Numerics;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Ui;

/// <summary>The UI of the world: canvases in drawing order and the hit test that gives the pointer to the top-most widget.</summary>
public sealed class UiSystem
{
    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly List<UiGraphic> drawList = new();

    internal UiSystem(World world) => this.world = world;

    /// <summary>Active canvases, lowest sort order first (stable in creation order).</summary>
    public IReadOnlyList<Canvas> Canvases => SortedCanvases();

    List<Canvas> SortedCanvases()
    {
        canvases.Clear();
        world.FindAll(canvases);
        // Insertion sort, because it is stable (List.Sort is not): equal orders stay in creation order.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
        return canvases;
    }

    /// <summary>Every visible graphic in drawing order: canvases by sort order, each tree depth first (later draws on top).</summary>
    /// <remarks>
    /// The list is reused: the next call (a hit test too) refills it. The walk indexes the nodes' own lists, since
    /// an enumerator taken through their read-only views is an allocation per node, and this runs every drawn frame.
    /// </remarks>
    public IReadOnlyList<UiGraphic> DrawList()
    {
        drawList.Clear();
        var sorted = SortedCanvases();
        for (var i = 0; i < sorted.Count; i++)
        {
            Collect(sorted[i].Node, drawList);
        }
        return drawList;
    }

    static void Collect(Node node, List<UiGraphic> into)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic g && g.IsActiveAndEnabled)
            {
                into.Add(g);
            }
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), into);
        }
    }

    /// <summary>The top-most graphic under a screen point that takes the pointer, or null.</summary>
    public UiGraphic? HitTest(Vector2 screen)
    {
        DrawList();
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (g.BlocksPointer && Covers(g.Node, screen))
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>Whether the node's rectangle on screen holds the point; a node without a rectangle holds none.</summary>
    internal static bool Covers(Node node, Vector2 screen) => node.GetComponent<UiRect>() is { } rect && rect.ScreenRect.Contains(screen);

    /// <summary>The button a press on <paramref name="graphic"/> goes to: the nearest on its node or above it.</summary>
    public static UiButton? ButtonOf(UiGraphic graphic)
    {
        for (var n = graphic.Node; n != null; n = n.Parent)
        {
            if (n.GetComponent<UiButton>() is { } b && b.IsActiveAndEnabled)
            {
                return b;
            }
            if (n.GetComponent<Canvas>() != null)
            {
                break;
            }
        }
        return null;
    }
}
