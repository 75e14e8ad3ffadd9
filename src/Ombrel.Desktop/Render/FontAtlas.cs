using Raylib_cs;

namespace Ombrel.Desktop.Render;

/// <summary>
/// A TrueType font rasterised into an atlas image with its smaller sizes (mipmaps) made on the CPU. That part
/// needs no window, so it can run while the window opens; <see cref="Upload"/> then makes the texture. Building
/// the mipmaps on the CPU also spares the software OpenGL driver its slow first mipmap pass.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    const int Padding = 4;

    GlyphInfo* glyphs;
    Rectangle* recs;
    Image atlas;
    readonly int count;
    readonly int size;

    FontAtlas(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
        this.count = count;
        this.size = size;
    }

    /// <summary>Rasterises <paramref name="codepoints"/> of the font at <paramref name="size"/> pixels; null when the file is no usable font.</summary>
    public static FontAtlas? Rasterize(string file, int size, int[] codepoints) => Rasterize(file, size, codepoints, CoverageOnly());

    /// <param name="coverageOnly">Whether the texture is to be made of the coverage alone (see <see cref="CoverageOnly"/>).</param>
    internal static FontAtlas? Rasterize(string file, int size, int[] codepoints, bool coverageOnly)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        Raylib.ImageMipmaps(&atlas);
        if (coverageOnly)
        {
            atlas = Coverage(atlas);
        }
        return new FontAtlas(glyphs, recs, atlas, codepoints.Length, size);
    }

    /// <summary>
    /// Whether the atlas goes to the texture as its coverage alone: the glyphs are white (the library's atlas is
    /// grey 255 everywhere, with the coverage as alpha), so one channel read as the alpha of white draws the same
    /// picture from half the texture. That takes the desktop OpenGL 3.3 texture swizzle, set through the system's
    /// OpenGL library (Linux).
    /// </summary>
    static bool CoverageOnly() => OperatingSystem.IsLinux() && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    /// <summary>The alpha channel of a grey-and-alpha image and its mipmaps, as a one-channel image (the source is freed).</summary>
    static Image Coverage(Image greyAlpha)
    {
        var bytes = 0;
        for (int level = 0, w = greyAlpha.Width, h = greyAlpha.Height; level < greyAlpha.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += w * h;
        }
        var from = (byte*)greyAlpha.Data;
        var to = (byte*)Raylib.MemAlloc((uint)bytes);
        for (var i = 0; i < bytes; i++)
        {
            to[i] = from[(2 * i) + 1];
        }
        var coverage = greyAlpha with { Data = to, Format = PixelFormat.UncompressedGrayscale };
        Raylib.UnloadImage(greyAlpha);
        return coverage;
    }

    /// <summary>Makes the font's texture (needs the window); the font then owns the glyph data.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        if (atlas.Format == PixelFormat.UncompressedGrayscale)
        {
            // The one channel is the alpha of white (see CoverageOnly).
            ShowAsAlphaOfWhite(font.Texture.Id);
        }
        // With mipmaps this reads the nearest mipmap level, bilinearly: as clear as blending two levels, and cheaper
        // for a software renderer on large text.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        glyphs = null;
        recs = null;
        Raylib.UnloadImage(atlas);
        atlas = default;
        return font;
    }

    /// <summary>Makes the one-channel texture read as white with that channel as its alpha, where the library reads it as opaque grey.</summary>
    static void ShowAsAlphaOfWhite(uint texture)
    {
        ReadOnlySpan<int> swizzle = [Gl.One, Gl.One, Gl.One, Gl.Red];
        Gl.BindTexture(Gl.Texture2D, texture);
        fixed (int* values = swizzle)
        {
            Gl.TexParameteriv(Gl.Texture2D, Gl.TextureSwizzleRgba, values);
        }
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    public void Dispose()
    {
        if (glyphs != null)
        {
            Raylib.UnloadFontData(glyphs, count);
            glyphs = null;
        }
        if (recs != null)
        {
            Raylib.MemFree(recs);
            recs = null;
        }
        if (atlas.Data != null)
        {
            Raylib.UnloadImage(atlas);
            atlas = default;
        }
    }
}
