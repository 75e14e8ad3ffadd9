using Raylib_cs;

namespace Ombrel.Desktop.Render;

/// <summary>
/// Hands what is drawn so far to the graphics driver to fill now rather than at the swap. A software renderer
/// fills a frame's pixels on its own threads only once the frame is handed over, and builds each draw call's
/// triangles on this thread before that; handed over after the 3D scene, the scene is filled while this thread
/// builds the UI over it. The same calls in the same order: the same picture.
/// </summary>
public static class FillAhead
{
    public static void Start()
    {
        Rlgl.DrawRenderBatchActive();
        if (OperatingSystem.IsLinux())
        {
            Gl.Flush();
        }
    }
}
