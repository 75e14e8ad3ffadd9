/*
 * Checks how canvas units become screen pixels, first the canvas scale and then the rectangles
 * placed with it. Each test creates a world of a given screen size and a canvas with a 1080 x 1920
 * reference, then reads ScaleFactor or ScreenRect. Y grows downwards, and anchors are fractions of
 * the parent's rectangle. No frame is run: a read must reflect the current rectangle settings and
 * screen size.
 */
using System.Numerics;
using Ombrel.Engine.Tests.TestSupport;
using Ombrel.Engine.Ui;

namespace Ombrel.Engine.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// The scale is 2 to the power of (1 - match) * log2(width ratio) + match * log2(height ratio).
    /// For 540 x 3840 at 0.25 the ratios are 0.5 and 2, so the exponent is -0.75 + 0.25 = -0.5 and
    /// the scale 0.7071.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0.5f, 2f / 3f)]       // same shape as the reference: both ratios agree
    [InlineData(1080, 1080, 0f, 1f)]             // width only
    [InlineData(1080, 1080, 1f, 0.5625f)]        // height only
    [InlineData(1080, 1080, 0.5f, 0.75f)]        // halfway between, in log space: sqrt(1 * 0.5625)
    [InlineData(2160, 1920, 0.5f, 1.41421356f)]  // sqrt(2 * 1)
    [InlineData(540, 3840, 0.25f, 0.70710678f)]  // 2^(-1 + 0.25 * 2)
    public void The_canvas_scale_blends_the_width_and_height_ratios_logarithmically(int width, int height, float match, float expected)
    {
        var world = TestWorld.Create(width, height);
        var canvas = world.CreateNode("canvas").Add(new Canvas { ReferenceResolution = new Vector2(1080, 1920), MatchWidthOrHeight = match });

        Assert.Equal(expected, canvas.ScaleFactor, 5);
    }

    public static TheoryData<string, ScreenRect> Layouts => new()
    {
        // On a 720 x 1280 screen against 1080 x 1920: two thirds of a pixel per unit.
        { "centred by default", new ScreenRect(326.66666f, 606.66666f, 66.66666f, 66.66666f) },
        { "top-right corner with an inward offset", new ScreenRect(500, 40, 200, 100) },
        { "stretched with a margin", new ScreenRect(10, 10, 700, 1260) },
        { "bottom band", new ScreenRect(0, 1080, 720, 200) },
        { "pivot off the anchor", new ScreenRect(360, 640, 80, 40) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rectangles_are_placed_by_anchors_pivot_offset_and_size_in_reference_units(string layout, ScreenRect expected)
    {
        var world = TestWorld.Create(720, 1280);
        var canvas = world.CreateNode("canvas");
        canvas.Add(new Canvas { ReferenceResolution = new Vector2(1080, 1920) });
        var rect = world.CreateNode("widget", canvas).Add(new UiRect());
        // "centred by default" has no case, so it tests an untouched UiRect: 100 units become
        // 66.67 pixels, and 360 - 33.33 gives the left edge at 326.67.
        switch (layout)
        {
            case "top-right corner with an inward offset":
                // The anchor serves as the pivot too. The size becomes 200 x 100 pixels and the
                // offset (-20, 40), so the right edge is at 720 - 20 = 700 and the left at 500.
                rect.At(new Vector2(1, 0), new Vector2(300, 150), new Vector2(-30, 60));
                break;
            case "stretched with a margin":
                rect.Stretch(15);
                break;
            case "bottom band":
                // The anchors span the full width, so a SizeDelta.X of 0 means 720 pixels. The 300
                // units of height become 200 pixels above the bottom edge, from 1080 to 1280.
                rect.AnchorMin = new Vector2(0, 1);
                rect.AnchorMax = new Vector2(1, 1);
                rect.Pivot = new Vector2(0.5f, 1);
                rect.SizeDelta = new Vector2(0, 300);
                break;
            case "pivot off the anchor":
                rect.Pivot = new Vector2(0, 0); // the rectangle hangs right and down from the screen's centre
                rect.SizeDelta = new Vector2(120, 60);
                break;
        }

        AssertRect(expected, rect.ScreenRect);
    }

    [Fact]
    public void A_child_rectangle_is_laid_out_inside_its_parent_rectangle_at_the_canvas_scale()
    {
        var world = TestWorld.Create(720, 1280);
        var canvas = world.CreateNode("canvas");
        canvas.Add(new Canvas { ReferenceResolution = new Vector2(1080, 1920) });
        var panel = world.CreateNode("panel", canvas).Add(new UiRect().At(new Vector2(1, 0), new Vector2(300, 150), new Vector2(-30, 60)));
        // The panel is at (500, 40), 200 x 100 pixels. A margin of 15 units takes 10 pixels off
        // each side, and the 20 pixel badge sits in the lower left corner, at y = 130 - 20 = 110.
        var inner = world.CreateNode("label", panel.Node).Add(new UiRect().Stretch(15));
        var badge = world.CreateNode("badge", inner.Node).Add(new UiRect().At(new Vector2(0, 1), new Vector2(30, 30)));

        AssertRect(new ScreenRect(510, 50, 180, 80), inner.ScreenRect);
        AssertRect(new ScreenRect(510, 110, 20, 20), badge.ScreenRect);
        Assert.Equal(2f / 3f, badge.CanvasScale, 5);
    }

    [Fact]
    public void Layout_follows_the_screen_when_it_is_resized()
    {
        var world = TestWorld.Create(720, 1280);
        var canvas = world.CreateNode("canvas");
        canvas.Add(new Canvas { ReferenceResolution = new Vector2(1080, 1920), MatchWidthOrHeight = 0f });
        var rect = world.CreateNode("widget", canvas).Add(new UiRect().At(new Vector2(1, 1), new Vector2(300, 150)));

        // Resized after the rectangle was made: the width-only scale goes from 2/3 to 1, so the
        // corner widget starts at 1080 - 300 = 780 and 1920 - 150 = 1770.
        world.Screen.Resize(1080, 1920);

        AssertRect(new ScreenRect(780, 1770, 300, 150), rect.ScreenRect);
    }

    /// <summary>
    /// Compares to three decimals, since a scale of 2/3 has no exact float and plain equality could
    /// fail on rounding.
    /// </summary>
    static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
