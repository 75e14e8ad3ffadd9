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
                        var laidOut = Draw(target, () => painter.DrawInBox(word, box, size, align, Color.Yellow, shadow: true));
                        var direct = Draw(target, () => Assert.True(painter.TryDrawWord(word, box, size, align, Color.Yellow, shadow: true)));
                        var bytes = laidOut.Width * laidOut.Height * 4;
                        if (!new ReadOnlySpan<byte>(laidOut.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(direct.Data, bytes)))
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

    static Image Draw(RenderTexture2D target, Action draw)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.DarkBlue);
        draw();
        Raylib.EndTextureMode();
        return Raylib.LoadImageFromTexture(target.Texture);
    }
}
