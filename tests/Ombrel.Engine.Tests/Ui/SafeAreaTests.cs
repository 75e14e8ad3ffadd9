using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;
using Ombrel.Engine.Ui;

namespace Ombrel.Engine.Tests.Ui;

/// <summary>Screen insets (a banner along an edge): canvases and the camera use the rest of the screen.</summary>
public class SafeAreaTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 75f)]
    [InlineData(60f, 0f)]
    public void The_camera_maps_the_view_into_the_safe_area_and_back(float top, float bottom)
    {
        var world = TestWorld.Create(540, 960);
        world.Screen.InsetTop = top;
        world.Screen.InsetBottom = bottom;
        var node = world.CreateNode("camera");
        node.Position = new Vector3(0, 12, -9);
        node.LookAt(Vector3.Zero);
        var camera = node.Add(new Camera { FieldOfView = 50f });
        // The middle of the view is the middle of the safe area, and the screen's middle ray still meets its world point.
        var centre = camera.WorldToScreen(node.Position + (node.Forward * 10f))!.Value;
        Assert.Equal(top + ((960f - top - bottom) / 2f), centre.Y, 0.01f);
        foreach (var p in new[] { Vector3.Zero, new Vector3(3, 0, 4), new Vector3(-4, 1, -2) })
        {
            var s = camera.WorldToScreen(p)!.Value;
            Assert.InRange(s.Y, top, 960f - bottom);
            Assert.True(Vector3.Distance(p, camera.ScreenToWorld(s)) < 2e-3f);
        }
    }

    [Fact]
    public void A_canvas_lays_out_in_the_safe_area_unless_it_draws_over_the_insets()
    {
        var world = TestWorld.Create(540, 960);
        world.Screen.InsetBottom = 75f;
        Node Fill(bool ignore)
        {
            var canvas = world.CreateNode("canvas");
            canvas.Add(new Canvas { ReferenceResolution = new Vector2(540, 960), IgnoreSafeArea = ignore });
            var child = world.CreateNode("fill", canvas);
            child.Add(new UiRect().Stretch());
            return child;
        }
        Assert.Equal(new ScreenRect(0, 0, 540, 885), Fill(false).GetComponent<UiRect>()!.ScreenRect);
        Assert.Equal(new ScreenRect(0, 0, 540, 960), Fill(true).GetComponent<UiRect>()!.ScreenRect);
    }
}
