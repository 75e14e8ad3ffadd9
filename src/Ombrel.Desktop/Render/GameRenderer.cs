using Ombrel.Desktop.Art;
using Ombrel.Engine.Scene;
using Raylib_cs;

namespace Ombrel.Desktop.Render;

/// <summary>
/// One drawn frame of the game: the sky, the 3D scene, the world-space panels and the UI, inside the game
/// viewport of the window. It reads the world and changes nothing in it.
/// </summary>
public sealed class GameRenderer : IDisposable
{
    readonly WorldRenderer world3D;
    readonly UiRenderer ui;
    readonly FeedbackPainter feedback;

    /// <param name="fillThreads">Threads that help fill the frame's vertices (default: by the machine's cores).</param>
    public GameRenderer(TextPainter text, Action<string> log, int? fillThreads = null)
    {
        Text = text;
        world3D = new WorldRenderer(new ModelLibrary(log), fillThreads);
        ui = new UiRenderer(text, new SpriteArt(text));
        feedback = new FeedbackPainter(text);
    }

    public TextPainter Text { get; }

    public int LastVertexCount => world3D.LastVertexCount;

    /// <summary>Draws the world into <paramref name="view"/> (call between BeginDrawing and EndDrawing).</summary>
    public void Draw(World world, GameViewport view)
    {
        world3D.Prepare(world);
        // Clears the depth buffer too: without it last frame's depths hide this frame's scene.
        Raylib.ClearBackground(Palette.Backdrop);
        // The sky only where the scene leaves it showing: a full-window fill costs the software renderer dearly.
        var skyBottom = world3D.SkyBottom(world, view);
        if (skyBottom > view.Y)
        {
            var full = view.Height;
            var shown = skyBottom - view.Y;
            var bottomColour = shown >= full ? Palette.SkyBottom : Palette.Mix(Palette.SkyTop, Palette.SkyBottom, shown / (float)full);
            Raylib.DrawRectangleGradientV(view.X, view.Y, view.Width, shown, Palette.SkyTop, bottomColour);
        }

        world3D.Draw(world, view, Raylib.GetRenderHeight());

        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        Rlgl.PushMatrix();
        Rlgl.Translatef(view.X, view.Y, 0f);
        ui.Draw(world, world3D.WorldPanels, world3D.Badges);
        feedback.Draw(world);
        Rlgl.PopMatrix();
        Raylib.EndScissorMode();
    }

    public void Dispose() => world3D.Dispose();
}
