/*
 * Rasterizes one font file into two atlases, coverage only and grey with alpha, and uploads both
 * as fonts. The same line of text is then drawn from each into a shared render target, for each
 * pairing of size and colour, and the images are compared. Mismatches are gathered in a list that
 * must be empty at the end, so one run names every size and colour that fails.
 */
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Tests.Support;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Render;

/// <summary>
/// The font's texture holds only the glyphs' coverage, read as the alpha of white: text must come out pixel for
/// pixel as from the library's grey-and-alpha atlas, at every size (each mipmap level) and in any colour.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FontAtlasTests
{
    [WindowFact]
    public void Text_from_the_coverage_texture_matches_text_from_the_grey_and_alpha_one()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(500, 300, "font atlas");
        try
        {
            var prepared = TextPainter.Prepare().GetAwaiter().GetResult();
            // Only the font file's data is used from the preparation; the atlases compared here
            // are rasterized below with their own set of characters.
            prepared.Atlas?.Dispose();
            Assert.True(prepared.File != null, "No TrueType font was found to test with.");
            // Codepoints 32 to 126, the printable ASCII characters, and four beyond them. Any
            // character added to the drawn text must be in this set too.
            int[] codepoints = [.. Enumerable.Range(32, 95), .. "€×…★".Select(c => (int)c)];
            var coverage = Upload(FontAtlas.Rasterize(prepared.File, TextPainter.AtlasSize, codepoints, coverageOnly: true));
            var greyAlpha = Upload(FontAtlas.Rasterize(prepared.File, TextPainter.AtlasSize, codepoints, coverageOnly: false));
            var target = Raylib.LoadRenderTexture(500, 300);
            var differ = new List<string>();
            foreach (var size in new[] { 9f, 14.5f, 23f, 40f, 64f, 97f })
            {
                // The last colour is translucent, so the glyph's coverage is also tested
                // multiplied by an alpha below 255.
                foreach (var colour in new[] { Color.White, Color.Yellow, new Color(30, 200, 90, 140) })
                {
                    void Text(Font font) => Raylib.DrawTextEx(font, "Ombrel 1,234 € ×3 …★", new System.Numerics.Vector2(7.5f, 20.25f), size, 0, colour);
                    var a = Offscreen.Draw(target, () => Text(coverage));
                    var b = Offscreen.Draw(target, () => Text(greyAlpha));
                    if (!Offscreen.Same(a, b))
                    {
                        differ.Add($"{size} px in {colour.R},{colour.G},{colour.B},{colour.A}: {Offscreen.Differences(a, b, 0)}");
                    }
                    Raylib.UnloadImage(a);
                    Raylib.UnloadImage(b);
                }
            }
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadFont(coverage);
            Raylib.UnloadFont(greyAlpha);
            Assert.Empty(differ);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static Font Upload(FontAtlas? atlas)
    {
        // Rasterize may return null; the test then stops here and not at a later draw.
        Assert.NotNull(atlas);
        return atlas.Upload();
    }
}
