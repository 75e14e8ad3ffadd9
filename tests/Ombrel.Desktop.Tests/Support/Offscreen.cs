using Raylib_cs;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>Drawing into a picture of the window's context, to compare two ways of drawing pixel for pixel.</summary>
static class Offscreen
{
    /// <summary>What <paramref name="draw"/> draws into <paramref name="target"/> over a dark blue clear, read back.</summary>
    public static Image Draw(RenderTexture2D target, Action draw)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.DarkBlue);
        draw();
        Raylib.EndTextureMode();
        return Raylib.LoadImageFromTexture(target.Texture);
    }

    /// <summary>Whether two read-back pictures of one size hold the same pixels.</summary>
    public static unsafe bool Same(Image a, Image b) =>
        a.Width == b.Width && a.Height == b.Height
        && new ReadOnlySpan<byte>(a.Data, a.Width * a.Height * 4).SequenceEqual(new ReadOnlySpan<byte>(b.Data, b.Width * b.Height * 4));

    /// <summary>How many pixels of two read-back pictures of one size differ by more than <paramref name="tolerance"/> in a channel, and the largest difference.</summary>
    public static unsafe (int Pixels, int Largest) Differences(Image a, Image b, int tolerance)
    {
        Assert.True(a.Width == b.Width && a.Height == b.Height, "The pictures differ in size.");
        var x = new ReadOnlySpan<byte>(a.Data, a.Width * a.Height * 4);
        var y = new ReadOnlySpan<byte>(b.Data, b.Width * b.Height * 4);
        int pixels = 0, largest = 0;
        for (var i = 0; i < x.Length; i += 4)
        {
            var worst = 0;
            for (var c = 0; c < 3; c++)
            {
                worst = Math.Max(worst, Math.Abs(x[i + c] - y[i + c]));
            }
            largest = Math.Max(largest, worst);
            pixels += worst > tolerance ? 1 : 0;
        }
        return (pixels, largest);
    }
}
