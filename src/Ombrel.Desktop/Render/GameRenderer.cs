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
    readonly HudAreas hud = new();
    readonly UnitPortraits portraits;
    readonly FlatColour shaders = new();

    /// <param name="fillThreads">Threads that help fill the frame's vertices (default: by the machine's cores).</param>
    public GameRenderer(TextPainter text, Action<string> log, int? fillThreads = null)
    {
        Text = text;
        var models = new ModelLibrary(log);
        world3D = new WorldRenderer(models, fillThreads, shaders);
        portraits = new UnitPortraits(models);
        ui = new UiRenderer(text, new SpriteArt(text, portraits), shaders);
        feedback = new FeedbackPainter(text);
    }

    public TextPainter Text { get; }

    public int LastVertexCount => world3D.LastVertexCount;

    /// <summary>Whether the last frame found a page over the whole window and drew nothing under it.</summary>
    public bool LastFrameCovered => ui.Covered;

    /// <summary>The shade the last frame drew the scene under its dimmings with (1: no dimming drawn as a shade).</summary>
    public float LastFrameShade => ui.WorldShade;

    /// <summary>
    /// Pixels of the 3D scene per pixel of the window: 1 draws it at the window's resolution; below 1 draws the sky
    /// and the scene into a smaller picture that is then scaled up, while the UI and its text stay at full
    /// resolution. The software renderer's cost goes with the pixels it fills, so 0.5 fills a quarter of them.
    /// </summary>
    public float SceneScale
    {
        get => sceneScale;
        set => sceneScale = Math.Clamp(value, MinSceneScale, 1f);
    }

    public const float MinSceneScale = 0.25f;

    /// <summary>
    /// Draws every layer as the draw list has it, even where a page hides it or a dimming darkens it (see
    /// <see cref="UiRenderer.Plan"/>): the same picture at a higher cost, for comparing the two.
    /// </summary>
    public bool DrawsEverything { get; set; }

    float sceneScale = 1f;
    RenderTexture2D scenePicture;

    /// <summary>Draws the world into <paramref name="view"/> (call between BeginDrawing and EndDrawing).</summary>
    public void Draw(World world, GameViewport view)
    {
        // The cards' unit pictures, before anything of this frame is drawn.
        var list = world.Ui.DrawList();
        portraits.Prepare(list);
        // What lies outside the view is not the UI's to hide or dim.
        var fillsWindow = view.X == 0 && view.Y == 0 && view.Width >= Raylib.GetRenderWidth() && view.Height >= Raylib.GetRenderHeight();
        ui.Plan(world, list, fillsWindow && sceneScale >= 1f && !DrawsEverything);
        shaders.SetShade(ui.WorldShade);
        if (ui.Covered)
        {
            // A page over the whole window: no scene, and the page is the clear.
            FullClear.Window(Palette.Shaded(ui.CoverColour, shaders.Shade));
        }
        else if (sceneScale < 1f)
        {
            world3D.Prepare(world);
            DrawSceneScaled(world, view);
        }
        else
        {
            world3D.Prepare(world);
            // Clears the depth buffer too: without it last frame's depths hide this frame's scene.
            FullClear.Window(Palette.Shaded(Palette.Backdrop, shaders.Shade));
            DrawSky(world, view, view, 1f);
            world3D.Draw(world, view, Raylib.GetRenderHeight());
        }

        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        Rlgl.PushMatrix();
        Rlgl.Translatef(view.X, view.Y, 0f);
        hud.Gather(world);
        ui.Draw(world, list, world3D.WorldPanels, world3D.Badges, hud);
        feedback.Draw(world, hud);
        Rlgl.PopMatrix();
        Raylib.EndScissorMode();
    }

    /// <summary>The sky only where the scene leaves it showing: a fill of the whole view costs the software renderer dearly.</summary>
    void DrawSky(World world, GameViewport view, GameViewport into, float scale)
    {
        var skyBottom = world3D.SkyBottom(world, view);
        if (skyBottom <= view.Y)
        {
            return;
        }
        var shown = skyBottom - view.Y;
        var bottom = shown >= view.Height ? Palette.SkyBottom : Palette.Mix(Palette.SkyTop, Palette.SkyBottom, shown / (float)view.Height);
        Raylib.DrawRectangleGradientV(into.X, into.Y, into.Width, Math.Max(1, (int)MathF.Ceiling(shown * scale)), Palette.SkyTop, bottom);
    }

    /// <summary>The sky and the 3D scene into a picture <see cref="SceneScale"/> times the view's size, then that picture over the view.</summary>
    void DrawSceneScaled(World world, GameViewport view)
    {
        var width = Math.Max(1, (int)MathF.Round(view.Width * sceneScale));
        var height = Math.Max(1, (int)MathF.Round(view.Height * sceneScale));
        if (scenePicture.Id == 0 || scenePicture.Texture.Width != width || scenePicture.Texture.Height != height)
        {
            ReleasePicture();
            scenePicture = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(scenePicture.Texture, TextureFilter.Bilinear);
        }
        var inPicture = new GameViewport(0, 0, width, height);
        Raylib.BeginTextureMode(scenePicture);
        Raylib.ClearBackground(Palette.Backdrop);
        DrawSky(world, view, inPicture, height / (float)view.Height);
        world3D.Draw(world, inPicture, height, height / (float)view.Height);
        Raylib.EndTextureMode();

        // The picture covers the view, so it goes out without blending; outside the view the window is cleared.
        Raylib.ClearBackground(Palette.Backdrop);
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom up: the source rectangle's negative height turns it the right way.
        Raylib.DrawTexturePro(scenePicture.Texture, new Rectangle(0, 0, width, -height), new Rectangle(view.X, view.Y, view.Width, view.Height), default, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void ReleasePicture()
    {
        if (scenePicture.Id != 0)
        {
            Raylib.UnloadRenderTexture(scenePicture);
            scenePicture = default;
        }
    }

    public void Dispose()
    {
        ReleasePicture();
        portraits.Dispose();
        world3D.Dispose();
        ui.Dispose();
        shaders.Dispose();
    }
}
