using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Ombrel.Desktop.Render;

/// <summary>
/// Draws text in a clear vector font: a TrueType font found on the system, else the library's own. Texts wrap
/// at word boundaries to fit their box and shrink when a single word is too wide.
/// </summary>
public sealed class TextPainter : IDisposable
{
    /// <summary>Pixel size the font atlas is made at; drawn smaller it is filtered down with mipmaps.</summary>
    public const int AtlasSize = 64;

    /// <summary>Texts laid out before: labels mostly stay the same from frame to frame.</summary>
    const int LaidOutKept = 512;

    readonly List<string> lines = new();
    readonly Dictionary<(string Text, float Width, float Size), (float Size, string[] Lines, float[] Widths)> laidOut = new();
    readonly StringBuilder sb = new();
    Font font;
    bool own;

    TextPainter(Font font, bool own, string? file)
    {
        this.font = font;
        this.own = own;
        FontFile = file;
    }

    /// <summary>The font file in use, or null for the library's font.</summary>
    public string? FontFile { get; }

    public Font Font => font;

    /// <summary>
    /// Finds the system font and rasterises its atlas on another thread: no window is needed for it, so it can go
    /// on while the window opens. <see cref="Load(Action{string}, Task{PreparedFont}?)"/> takes the result.
    /// </summary>
    public static Task<PreparedFont> Prepare() => Task.Run(FindAndRasterize);

    static PreparedFont FindAndRasterize()
    {
        var file = FontFinder.Find();
        return new PreparedFont(file, file != null ? FontAtlas.Rasterize(file, AtlasSize, Codepoints()) : null);
    }

    /// <summary>The font file found and its atlas (null when the file was no usable font, or none was found).</summary>
    public sealed record PreparedFont(string? File, FontAtlas? Atlas);

    /// <summary>
    /// Loads the system font (needs the window), from <paramref name="prepared"/> when given; falls back to the
    /// library's font.
    /// </summary>
    public static TextPainter Load(Action<string> log, Task<PreparedFont>? prepared = null)
    {
        var (file, atlas) = prepared?.GetAwaiter().GetResult() ?? FindAndRasterize();
        if (file != null && atlas != null)
        {
            var f = atlas.Upload();
            if (Raylib.IsFontValid(f))
            {
                return new TextPainter(f, true, file);
            }
            Raylib.UnloadFont(f);
        }
        if (file != null)
        {
            log($"The font {file} could not be loaded; using the built-in font.");
        }
        else
        {
            log("No TrueType font was found (install fontconfig and a font such as DejaVu Sans); using the built-in font.");
        }
        return new TextPainter(Raylib.GetFontDefault(), false, null);
    }

    /// <summary>Printable ASCII, Latin-1 and the symbols the game's labels use.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }
        list.AddRange("★☆▶◀▲▼✓✔✕✖×•…→←↑↓♪♫♥€£–—‘’“”⚙".Select(ch => (int)ch));
        return list.ToArray();
    }

    float Spacing(float size) => own ? 0f : size / 10f;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing(size));

    /// <summary>
    /// The smallest text drawn, in pixels: a text asked for smaller (a small window's scale) or shrunk to fit its
    /// box stops at this size, so every label stays readable.
    /// </summary>
    public const float MinSize = 14f;

    /// <summary>Draws <paramref name="text"/> in a box, wrapped, aligned horizontally (-1 left, 0 centre, 1 right) and centred vertically.</summary>
    public void DrawInBox(string text, Rectangle box, float size, int align, Color colour, bool shadow)
    {
        if (text.Length == 0 || size < 1f)
        {
            return;
        }
        size = MathF.Max(size, MinSize);
        var (fitted, wrapped, widths) = LayOut(text, box.Width, size);
        size = fitted;
        var lineHeight = size * 1.08f;
        var total = lineHeight * wrapped.Length;
        var y = box.Y + ((box.Height - total) / 2f) + ((lineHeight - size) / 2f);
        for (var i = 0; i < wrapped.Length; i++)
        {
            DrawLine(wrapped[i], widths[i], box, y, size, align, colour, shadow);
            y += lineHeight;
        }
    }

    /// <summary>Draws one laid-out line (see <see cref="DrawLine(sbyte*, float, Rectangle, float, float, int, Color, bool)"/>).</summary>
    unsafe void DrawLine(ReadOnlySpan<char> line, float width, Rectangle box, float y, float size, int align, Color colour, bool shadow)
    {
        var room = System.Text.Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        byte[]? rented = null;
        var utf8 = room <= 512 ? stackalloc byte[512] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(room));
        var n = System.Text.Encoding.UTF8.GetBytes(line, utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8)
        {
            DrawLine((sbyte*)p, width, box, y, size, align, colour, shadow);
        }
        if (rented != null)
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Draws one line (UTF-8, ended by a zero) at its height in the box, placed by the alignment on whole pixels, its soft shadow first.</summary>
    unsafe void DrawLine(sbyte* utf8, float width, Rectangle box, float y, float size, int align, Color colour, bool shadow)
    {
        var x = align < 0 ? box.X : align > 0 ? box.X + box.Width - width : box.X + ((box.Width - width) / 2f);
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
        if (shadow)
        {
            var d = MathF.Max(1f, size * 0.05f);
            Raylib.DrawTextEx(font, utf8, at + new Vector2(d * 0.6f, d), size, Spacing(size), new Color(0, 0, 0, (int)(colour.A * 0.45f)));
        }
        Raylib.DrawTextEx(font, utf8, at, size, Spacing(size), colour);
    }

    /// <summary>Longest word drawn straight from its characters; longer texts are laid out.</summary>
    const int WordChars = 48;

    /// <summary>
    /// Draws a text of one word (a counter, a price) straight from its characters, placed and shrunk to fit as
    /// <see cref="DrawInBox(string, Rectangle, float, int, Color, bool)"/> would: a text that changes every frame
    /// then makes no string and no layout. False when the text has more than one word or line, or is long.
    /// </summary>
    public unsafe bool TryDrawWord(ReadOnlySpan<char> chars, Rectangle box, float size, int align, Color colour, bool shadow)
    {
        if (chars.Length > WordChars || chars.IndexOfAny(' ', '\n') >= 0)
        {
            return false;
        }
        if (chars.Length == 0 || size < 1f)
        {
            return true;
        }
        size = MathF.Max(size, MinSize);
        Span<byte> utf8 = stackalloc byte[(WordChars * 3) + 1];
        var n = System.Text.Encoding.UTF8.GetBytes(chars, utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8)
        {
            var word = (sbyte*)p;
            // As the layout does: up to four tries, each 15% smaller, until the word fits its box.
            var width = Raylib.MeasureTextEx(font, word, size, Spacing(size)).X;
            for (var attempt = 0; attempt < 4 && width > box.Width * 1.02f && size > MinSize; attempt++)
            {
                size = MathF.Max(MinSize, size * 0.85f);
                width = Raylib.MeasureTextEx(font, word, size, Spacing(size)).X;
            }
            var lineHeight = size * 1.08f;
            DrawLine(word, width, box, box.Y + ((box.Height - lineHeight) / 2f) + ((lineHeight - size) / 2f), size, align, colour, shadow);
        }
        return true;
    }

    /// <summary>The lines, their widths and the size of a text in a box, from the last time it was laid out if it was.</summary>
    (float Size, string[] Lines, float[] Widths) LayOut(string text, float width, float size)
    {
        var key = (text, width, size);
        return laidOut.TryGetValue(key, out var done) ? done : LayOutAnew(key);
    }

    // Apart from the lookup, because its closure would be made on every call, a hit too.
    (float Size, string[] Lines, float[] Widths) LayOutAnew((string Text, float Width, float Size) key)
    {
        var (text, width, size) = key;
        if (laidOut.Count >= LaidOutKept)
        {
            laidOut.Clear();
        }
        var fitted = Wrap(text, width, size);
        var result = (fitted, lines.ToArray(), lines.Select(l => Measure(l, fitted).X).ToArray());
        laidOut[key] = result;
        return result;
    }

    /// <summary>Splits into lines no wider than <paramref name="width"/>; returns the size used (smaller if a word does not fit, never below <see cref="MinSize"/>).</summary>
    float Wrap(string text, float width, float size)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            lines.Clear();
            var fits = true;
            foreach (var paragraph in text.Split('\n'))
            {
                sb.Clear();
                foreach (var word in paragraph.Split(' '))
                {
                    var candidate = sb.Length == 0 ? word : sb + " " + word;
                    if (sb.Length > 0 && Measure(candidate, size).X > width)
                    {
                        lines.Add(sb.ToString());
                        sb.Clear().Append(word);
                    }
                    else
                    {
                        sb.Clear().Append(candidate);
                    }
                    if (Measure(word, size).X > width * 1.02f)
                    {
                        fits = false;
                    }
                }
                lines.Add(sb.ToString());
            }
            if (fits || size <= MinSize)
            {
                break;
            }
            size = MathF.Max(MinSize, size * 0.85f);
        }
        return size;
    }

    public void Dispose()
    {
        if (own)
        {
            Raylib.UnloadFont(font);
            own = false;
        }
    }
}
