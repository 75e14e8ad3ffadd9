/*
 * Checks which widget HitTest returns when several overlap at a point. Canvases stack by sort
 * order, then by creation order; within a canvas, a later sibling covers an earlier one together
 * with its children. Each test builds its own world and lays images over a shared point, so a
 * wrong order returns a different widget.
 */
using System.Numerics;
using Ombrel.Engine.Tests.TestSupport;
using Ombrel.Engine.Ui;

namespace Ombrel.Engine.Tests.Ui;

public class UiHitTestTests
{
    static readonly Vector2 point = new(100, 100);

    [Fact]
    public void Later_siblings_and_children_are_on_top()
    {
        var world = TestWorld.Create();
        var canvas = world.AddCanvas();
        var back = canvas.AddWidget("back", 0, 0, 400, 400, new UiImage());
        Assert.Same(back, world.Ui.HitTest(point));

        var front = canvas.AddWidget("front", 50, 50, 100, 100, new UiImage());
        Assert.Same(front, world.Ui.HitTest(point));

        // On both axes this child covers 90 to 170 and "front" covers 50 to 150, so (100, 100)
        // lies in both and (160, 160) only in the child and "back".
        var child = back.Node.AddWidget("child of back", 90, 90, 80, 80, new UiImage());
        Assert.Same(front, world.Ui.HitTest(point));                  // drawn with "back", so under "front"
        Assert.Same(child, world.Ui.HitTest(new Vector2(160, 160)));  // but over "back"
        var grandchild = front.Node.AddWidget("child of front", 0, 0, 100, 100, new UiImage());
        Assert.Same(grandchild, world.Ui.HitTest(point));

        Assert.Null(world.Ui.HitTest(new Vector2(500, 500)));
    }

    [Fact]
    public void Inactive_and_disabled_widgets_and_canvases_take_nothing()
    {
        var world = TestWorld.Create();
        var canvas = world.AddCanvas();
        var back = canvas.AddWidget("back", 0, 0, 400, 400, new UiImage());
        var disabled = canvas.AddWidget("disabled", 0, 0, 400, 400, new UiImage());
        var hidden = canvas.AddWidget("hidden", 0, 0, 400, 400, new UiImage());
        disabled.Enabled = false;
        // Both widgets were added after "back" and would cover it: one has its component switched
        // off, the other its whole node.
        hidden.Node.SetActive(false);
        Assert.Same(back, world.Ui.HitTest(point));

        canvas.SetActive(false);
        Assert.Null(world.Ui.HitTest(point));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top_whatever_the_creation_order()
    {
        var world = TestWorld.Create();
        // Created first on purpose: by creation order alone the hud's bar, which also covers the
        // point, would win.
        var popup = world.AddCanvas("popup", sortOrder: 10).AddWidget("dialog", 0, 0, 400, 400, new UiImage());
        world.AddCanvas("hud", sortOrder: 0).AddWidget("bar", 0, 0, 720, 200, new UiImage());

        Assert.Same(popup, world.Ui.HitTest(point));
        Assert.Equal(["hud", "popup"], world.Ui.Canvases.Select(c => c.Node.Name));
    }

    [Fact]
    public void Canvases_of_equal_sort_order_stack_in_creation_order()
    {
        var world = TestWorld.Create();
        var images = new List<UiImage>();
        // .NET's built-in unstable sort uses insertion sort up to 16 items and so keeps equal ones
        // in order; 24 canvases are enough to expose it.
        for (var i = 0; i < 24; i++)
        {
            images.Add(world.AddCanvas($"canvas {i}").AddWidget("cover", 0, 0, 400, 400, new UiImage()));
        }
        // This canvas is topmost but holds no widget, so the hit falls through to the last of the
        // covers.
        world.AddCanvas("above", sortOrder: 1);

        Assert.Equal(Enumerable.Range(0, 24).Select(i => $"canvas {i}").Append("above"), world.Ui.Canvases.Select(c => c.Node.Name));
        Assert.Same(images[^1], world.Ui.HitTest(point));
    }
}
