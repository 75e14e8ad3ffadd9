using Ombrel.Desktop.Render;
using Ombrel.Desktop.Tests.Support;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Render;

/// <summary>
/// A one-word label (a counter, a price) is drawn straight from its characters, without laying it out; it must
/// come out pixel for pixel as the laid-out text would, shrunk to fit the same way.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WordDrawingTests
{
    [WindowFact]
    public unsafe void A_word_drawn_from_its_characters_matches_the_laid_out_text()
    {
        // No window flags: the library keeps them for every later window of the process (a hidden one there
        // would take no clicks).
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(400, 200, "words");
        try
        {
            using var painter = TextPainter.Load(_ => { });
            var target = Raylib.LoadRenderTexture(400, 200);
            var differ = new List<string>();
            // Fits, shrinks once, shrinks as far as the layout goes; left, centre, right; letters beyond ASCII.
            foreach (var word in new[] { "12.3k", "+356", "340.2ah", "Wißen€", "AVeryLongWordThatMustShrink" })
            {
                foreach (var (width, size) in new[] { (300f, 30f), (60f, 30f), (40f, 55.5f), (120f, 12f) })
                {
                    foreach (var align in new[] { -1, 0, 1 })
                    {
                        var box = new Rectangle(17.3f, 40.6f, width, 90f);
                        var laidOut = Offscreen.Draw(target, () => painter.DrawInBox(word, box, size, align, Color.Yellow, shadow: true));
                        var direct = Offscreen.Draw(target, () => Assert.True(painter.TryDrawWord(word, box, size, align, Color.Yellow, shadow: true)));
                        if (!Offscreen.Same(laidOut, direct))
                        {
                            differ.Add($"{word} in {width} at {size}, align {align}");
                        }
                        Raylib.UnloadImage(laidOut);
                        Raylib.UnloadImage(direct);
                    }
                }
            }
            Raylib.UnloadRenderTexture(target);
            Assert.Empty(differ);
            Assert.False(painter.TryDrawWord("two words", new Rectangle(0, 0, 100, 50), 20f, 0, Color.White, false));
            Assert.False(painter.TryDrawWord("two\nlines", new Rectangle(0, 0, 100, 50), 20f, 0, Color.White, false));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// No text is drawn smaller than the smallest readable size: not when a small window's scale asks for less, and
    /// not when a word is shrunk to fit a narrow box. The ink of "Hd" at that size stands at least 9 px tall (at 9 px it stands 5).
    /// </summary>
    [WindowFact]
    public unsafe void Text_asked_small_or_squeezed_is_drawn_at_the_smallest_readable_size()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(400, 200, "words");
        try
        {
            using var painter = TextPainter.Load(_ => { });
            var target = Raylib.LoadRenderTexture(400, 200);
            var heights = new List<string>();
            foreach (var (width, size, laidOut) in new[] { (300f, 9f, true), (300f, 9f, false), (8f, 20f, true), (8f, 20f, false) })
            {
                var box = new Rectangle(20f, 40f, width, 120f);
                var image = Offscreen.Draw(target, () =>
                {
                    if (laidOut)
                    {
                        painter.DrawInBox("Hd", box, size, -1, Color.White, shadow: false);
                    }
                    else
                    {
                        Assert.True(painter.TryDrawWord("Hd", box, size, -1, Color.White, shadow: false));
                    }
                });
                var colours = (Color*)image.Data;
                int top = int.MaxValue, bottom = -1;
                for (var y = 0; y < image.Height; y++)
                {
                    for (var x = 0; x < image.Width; x++)
                    {
                        if (colours[(y * image.Width) + x].R > 160)
                        {
                            top = Math.Min(top, y);
                            bottom = Math.Max(bottom, y);
                        }
                    }
                }
                Raylib.UnloadImage(image);
                if (bottom - top + 1 < 9)
                {
                    heights.Add($"{(laidOut ? "laid out" : "as a word")} at {size} in {width}: ink {bottom - top + 1} px tall");
                }
            }
            Raylib.UnloadRenderTexture(target);
            Assert.Empty(heights);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
