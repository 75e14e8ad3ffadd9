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
}
