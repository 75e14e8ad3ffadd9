using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;

namespace Ombrel.Engine.Tests.TestSupport;

/// <summary>UI trees for tests. A canvas whose reference resolution is the screen's lays out one unit to one pixel.</summary>
public static class UiFixture
{
    public static Node AddCanvas(this World world, string name = "canvas", int sortOrder = 0) =>
        world.CreateNode(name).Add(new Canvas
        {
            ReferenceResolution = new Vector2(world.Screen.Width, world.Screen.Height),
            SortOrder = sortOrder,
        }).Node;

    /// <summary>A child node with a rectangle at (x, y) from its parent's top-left corner, holding <paramref name="component"/>.</summary>
    public static T AddWidget<T>(this Node parent, string name, float x, float y, float width, float height, T component)
        where T : Component
    {
        var node = parent.World.CreateNode(name, parent);
        node.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(x, y), SizeDelta = new Vector2(width, height) });
        return node.Add(component);
    }
}
