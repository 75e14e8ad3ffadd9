/*
 * Draws the same shapes twice into one off-screen target, first with the library's default drawing
 * and then between FlatColour's Begin and End, and compares the two images. One pair covers opaque
 * shapes, the other a translucent one laid over them. Both pairs share the target and the shape
 * functions, so only the way of drawing can make them differ.
 */
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Tests.Support;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Render;

/// <summary>
/// Shapes drawn with the flat-colour shader (opaque ones without blending) must come out pixel for pixel as the
/// library's default shader draws them with blending: it is only cheaper, never another picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FlatColourTests
{
    [WindowFact]
    public void Opaque_shapes_drawn_flat_match_the_default_drawing()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "flat colour");
        try
        {
            using var flat = new FlatColour();
            Assert.NotNull(flat.Get());
            var target = Raylib.LoadRenderTexture(320, 240);
            void Shapes()
            {
                // The shapes overlap, so draw order shows in the picture, and the fractional
                // positions put edges between pixels. The rectangle ends at x 160.5, inside the
                // rounded one that starts at 40.
                Raylib.DrawRectangleRec(new Rectangle(10.5f, 12.25f, 150f, 90f), new Color(28, 36, 58, 255));
                Raylib.DrawRectangleRounded(new Rectangle(40f, 60f, 230f, 150f), 0.3f, 8, new Color(33, 150, 243, 255));
                Raylib.DrawRectangleGradientV(200, 10, 100, 60, new Color(255, 204, 51, 255), new Color(240, 90, 70, 255));
                Raylib.DrawCircleV(new System.Numerics.Vector2(90f, 170f), 41.5f, new Color(76, 190, 90, 255));
            }
            var plain = Offscreen.Draw(target, Shapes);
            var flatDrawn = Offscreen.Draw(target, () =>
            {
                Assert.True(flat.Begin(opaque: true));
                Shapes();
                flat.End();
            });
            // Translucent shapes keep their blending.
            void Dimming() => Raylib.DrawRectangleRounded(new Rectangle(20f, 30f, 260f, 170f), 0.2f, 8, new Color(0, 0, 0, 140));
            var plainDim = Offscreen.Draw(target, () =>
            {
                Shapes();
                Dimming();
            });
            var flatDim = Offscreen.Draw(target, () =>
            {
                // The shapes underneath are drawn the default way here too, so a difference in
                // this pair can only come from the translucent one. Its alpha of 140 out of 255
                // lets about 45% of them through.
                Shapes();
                Assert.True(flat.Begin(opaque: false));
                Dimming();
                flat.End();
            });
            var opaqueSame = Offscreen.Same(plain, flatDrawn);
            var translucentSame = Offscreen.Same(plainDim, flatDim);
            foreach (var image in new[] { plain, flatDrawn, plainDim, flatDim })
            {
                Raylib.UnloadImage(image);
            }
            Raylib.UnloadRenderTexture(target);
            // Asserted only after the images and the target are unloaded, so a mismatch doesn't
            // skip their release.
            Assert.True(opaqueSame, "Opaque shapes drawn flat differ from the default drawing.");
            Assert.True(translucentSame, "A translucent shape drawn flat differs from the default drawing.");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
