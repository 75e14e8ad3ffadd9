using System.Numerics;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>A screenshot's pixels, read from its PNG (no window needed).</summary>
public sealed class Picture
{
    readonly Color[] pixels;

    Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    /// <summary>AdMob's colour, as its kit draws its banner.</summary>
    public static readonly Vector3 AdmobBlue = new(66, 133, 244);

    public int Width { get; }

    public int Height { get; }

    public static unsafe Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"The screenshot {path} was not written.");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"The screenshot {path} could not be read as an image.");
            var colours = Raylib.LoadImageColors(image);
            var copy = new Color[image.Width * image.Height];
            for (var i = 0; i < copy.Length; i++)
            {
                copy[i] = colours[i];
            }
            Raylib.UnloadImageColors(colours);
            return new Picture(image.Width, image.Height, copy);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>With OMBREL_KEEP_SCREENSHOTS set to a folder, the pictures of <paramref name="folder"/> are copied there, their names led by <paramref name="prefix"/>, to be looked at.</summary>
    public static void Keep(string folder, string prefix)
    {
        if (Environment.GetEnvironmentVariable("OMBREL_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var png in Directory.GetFiles(folder, "*.png"))
            {
                File.Copy(png, Path.Combine(keep, prefix + Path.GetFileName(png)), overwrite: true);
            }
        }
    }

    public Color At(int x, int y) => pixels[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];

    /// <summary>How many different colours the picture holds (a blank or single-colour frame has one).</summary>
    public int DistinctColours() => pixels.Select(p => (p.R << 16) | (p.G << 8) | p.B).Distinct().Count();

    /// <summary>The mean colour of a rectangle.</summary>
    public Vector3 Mean(float x, float y, float w, float h)
    {
        var sum = Vector3.Zero;
        var n = 0;
        for (var py = (int)y; py < (int)(y + h); py++)
        {
            for (var px = (int)x; px < (int)(x + w); px++)
            {
                var c = At(px, py);
                sum += new Vector3(c.R, c.G, c.B);
                n++;
            }
        }
        return n == 0 ? Vector3.Zero : sum / n;
    }

    /// <summary>Share of a rectangle's pixels farther than <paramref name="threshold"/> from <paramref name="reference"/>.</summary>
    public float ShareDifferentFrom(float x, float y, float w, float h, Vector3 reference, float threshold)
    {
        var differ = 0;
        var n = 0;
        for (var py = (int)y; py < (int)(y + h); py++)
        {
            for (var px = (int)x; px < (int)(x + w); px++)
            {
                var c = At(px, py);
                if (Vector3.Distance(new Vector3(c.R, c.G, c.B), reference) > threshold)
                {
                    differ++;
                }
                n++;
            }
        }
        return n == 0 ? 0f : differ / (float)n;
    }
}
