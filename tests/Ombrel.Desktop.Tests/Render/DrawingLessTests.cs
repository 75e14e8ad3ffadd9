using Ombrel.App;
using Ombrel.App.Scenario;
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Engine.Tests.Storage;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Render;

/// <summary>
/// The renderer draws less where the UI lets it (nothing under a page over the whole window, a dimming drawn as a
/// shade of what lies under it, a translucent panel on that page drawn opaque in the mixed colour): the real
/// game's frames drawn so must look as they do drawn layer by layer, within a step of rounding a channel.
/// </summary>
public sealed class DrawingLessTests
{
    const string Player = """
        pref set FirstLogin int 3
        pref set Tutorial int 1
        pref set Money float 250000
        """;

    /// <summary>Each frame, its script from a fresh save, and what the renderer should find in it.</summary>
    static readonly (string Name, string Script, bool Covered, bool Dimmed, Action<Ombrel.Engine.Scene.World>? Then)[] Frames =
    [
        ("result panel over the battle", Player + """

            pref set Cell3Man int 1
            frames 1
            press StartFight
            frames 243
            expect active winPanal true
            seconds 0.4
            """, false, true, null),
        ("collection", Player + """

            pref set CurrentDinoNumber int 7
            frames 1
            load Collection
            frames 30
            """, true, false, null),
        ("collection with its panel far from the page's colour", Player + """

            pref set CurrentDinoNumber int 7
            frames 1
            load Collection
            frames 30
            """, true, false, HalfRedPanel),
        ("a card's numbers over the collection", Player + """

            pref set CurrentDinoNumber int 7
            frames 1
            load Collection
            frames 30
            press DinoCard4
            frames 30
            expect active CardInfoPanel true
            """, true, true, null),
        ("board at rest", Player + """

            pref set Cell1 int 3
            pref set Cell2 int 3
            frames 60
            """, false, false, null),
    ];

    /// <summary>A fresh save's game session at the window's size, with <paramref name="script"/> played.</summary>
    static GameSession Play(TempFolder folder, string script, int width, int height)
    {
        var session = GameSession.Open(new SessionSettings { DataDir = folder.Path, Scripted = true, ScreenWidth = width, ScreenHeight = height, Environment = _ => null });
        var log = new StringWriter();
        Assert.True(new ScenarioRunner(session, log, "1").Run(new StringReader(script)) == 0, log.ToString());
        return session;
    }

    /// <summary>One frame drawn by <paramref name="renderer"/> into the window, read back before its swap.</summary>
    static Image Shot(GameRenderer renderer, GameSession session, int width, int height)
    {
        Raylib.BeginDrawing();
        renderer.Draw(session.World, GameViewport.Fit(width, height));
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return shot;
    }

    /// <summary>The collection's panel is nearly its page's colour: a half red one shows a wrong mix of the two.</summary>
    static void HalfRedPanel(Ombrel.Engine.Scene.World world)
    {
        var found = new List<Ombrel.Engine.Scene.Node>();
        world.FindNodes("CharacterPanel", found);
        Assert.Single(found);
        found[0].GetComponent<Ombrel.Engine.Ui.UiImage>()!.Color = new Ombrel.Engine.Presentation.Color(0.9f, 0.1f, 0.1f, 0.5f);
    }

    [WindowFact(OwnProcess = true)]
    public void Frames_drawn_planned_look_as_they_do_drawn_layer_by_layer()
    {
        const int width = 540, height = 960;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "drawing less");
        var faults = new List<string>();
        try
        {
            using var text = TextPainter.Load(_ => { });
            foreach (var (name, script, covered, dimmed, then) in Frames)
            {
                using var folder = TempFolder.Create();
                using var session = Play(folder, script, width, height);
                then?.Invoke(session.World);
                using var renderer = new GameRenderer(text, _ => { });
                Image Frame(bool everything)
                {
                    renderer.DrawsEverything = everything;
                    return Shot(renderer, session, width, height);
                }
                // A frame first for the cards' pictures, which are made at the first draw.
                Raylib.UnloadImage(Frame(everything: true));
                var full = Frame(everything: true);
                var planned = Frame(everything: false);
                if (renderer.LastFrameCovered != covered || renderer.LastFrameShade < 1f != dimmed)
                {
                    faults.Add($"{name}: planned covered {renderer.LastFrameCovered} and shade {renderer.LastFrameShade:0.##}, wanted covered {covered} and {(dimmed ? "a shade" : "none")}");
                }
                var (pixels, largest) = Offscreen.Differences(full, planned, tolerance: 2);
                if (pixels > 0)
                {
                    faults.Add($"{name}: {pixels} pixels differ by more than 2 (up to {largest})");
                }
                Raylib.UnloadImage(full);
                Raylib.UnloadImage(planned);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    /// <summary>The renderer's clear (colour, depth and stencil in one call) leaves what the library's clear leaves: the 3D drawn after it comes out the same.</summary>
    [WindowFact(OwnProcess = true)]
    public void The_one_call_clear_leaves_the_picture_and_depths_of_the_librarys_clear()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "clear");
        try
        {
            Assert.True(FullClear.Available, "The one-call clear is not used on this system.");
            var camera = new Camera3D(new System.Numerics.Vector3(4f, 5f, 6f), System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY, 45f, CameraProjection.Perspective);
            Image Shot(Action clear)
            {
                Raylib.BeginDrawing();
                // Last frame's picture and depths, which the clear must wipe.
                Raylib.ClearBackground(Color.Red);
                Raylib.BeginMode3D(camera);
                Raylib.DrawCube(new System.Numerics.Vector3(0.5f, 0f, 0.5f), 3f, 3f, 3f, Color.Yellow);
                Raylib.EndMode3D();
                clear();
                Raylib.BeginMode3D(camera);
                Raylib.DrawCube(System.Numerics.Vector3.Zero, 2f, 2f, 2f, Color.Green);
                Raylib.DrawCube(new System.Numerics.Vector3(0.6f, 0.3f, 0.4f), 1.5f, 1f, 2.5f, Color.Blue);
                Raylib.EndMode3D();
                Rlgl.DrawRenderBatchActive();
                var shot = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
                return shot;
            }
            var library = Shot(() => Raylib.ClearBackground(Color.DarkBlue));
            var ours = Shot(() => FullClear.Window(Color.DarkBlue));
            var same = Offscreen.Same(library, ours);
            Raylib.UnloadImage(library);
            Raylib.UnloadImage(ours);
            Assert.True(same, "The 3D drawn after the one-call clear differs from the same drawn after the library's clear.");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The ground's plain goes out after the rest of the scene; it must still hide what lies under it (a fallen
    /// unit sinks into the ground): a unit wholly under the plain changes no pixel of the frame.
    /// </summary>
    [WindowFact(OwnProcess = true)]
    public void What_lies_under_the_ground_stays_hidden_though_the_ground_is_drawn_last()
    {
        const int width = 540, height = 960;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "under the ground");
        try
        {
            using var text = TextPainter.Load(_ => { });
            using var folder = TempFolder.Create();
            using var session = Play(folder, Player + "\nframes 30\n", width, height);
            using var renderer = new GameRenderer(text, _ => { });
            var before = Shot(renderer, session, width, height);
            // A block below the battlefield, where the camera looks, deep enough that none of it reaches the surface
            // (a cell: a model that casts no shadow on the ground above it).
            var sunk = session.World.CreateNode("Sunk");
            sunk.Position = new System.Numerics.Vector3(0f, -4f, -10f);
            sunk.LocalScale = new System.Numerics.Vector3(6f, 3f, 6f);
            sunk.Add(new Ombrel.Engine.Presentation.Renderer { Model = "cell", Color = new Ombrel.Engine.Presentation.Color(1f, 0f, 1f) });
            var after = Shot(renderer, session, width, height);
            Assert.True(renderer.LastVertexCount > 0);
            var (pixels, largest) = Offscreen.Differences(before, after, tolerance: 0);
            Raylib.UnloadImage(before);
            Raylib.UnloadImage(after);
            Assert.True(pixels == 0, $"A unit under the ground shows through it: {pixels} pixels changed (up to {largest}).");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
