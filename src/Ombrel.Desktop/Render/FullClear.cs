using Raylib_cs;

namespace Ombrel.Desktop.Render;

/// <summary>
/// Clears the target's colour, depth and stencil in one call. The library's clear leaves the stencil out, so a
/// software renderer must keep the stencil bits that share each depth pixel and reads every one of them back
/// before writing; cleared together they are written straight through. Nothing here uses the stencil, so the
/// picture is the same. Off Linux the library's clear does it.
/// </summary>
public static class FullClear
{
    /// <summary>Whether the one-call clear is at hand (else <see cref="Window"/> falls back on the library's).</summary>
    public static bool Available => OperatingSystem.IsLinux();

    /// <summary>Clears the current target to <paramref name="colour"/>, with its depth and stencil.</summary>
    public static void Window(Color colour)
    {
        if (!Available)
        {
            Raylib.ClearBackground(colour);
            return;
        }
        // What was batched before the clear goes out first, as it would be drawn before the clear.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        Gl.Clear(Gl.ColourBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit);
    }
}
