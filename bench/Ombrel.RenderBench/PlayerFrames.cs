/*
 * Times the drawing of a few fixed game frames and returns the figures as Markdown tables. Run
 * opens one raylib window for all the frames and hands each to Measure, which plays the frame's
 * script in a game session of its own and then draws the resulting world repeatedly without
 * advancing it. Measure and Layers both time through Slice, which appends to lists that are
 * reduced to medians only after the last round. The window has to be open before any painter or
 * renderer is made, and closed after they are disposed. FrameFigures reads the main table back out
 * of a run's printed output, so its heads and cell format serve as an interface too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ombrel.App;
using Ombrel.App.Scenario;
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Window;
using Ombrel.Engine.Scene;
using Ombrel.Game.Content;
using Raylib_cs;
using static Ombrel.RenderBench.Percentiles;

namespace Ombrel.RenderBench;

/// <summary>
/// The frames players see, each reached by playing the real game with a short script, then held still and drawn
/// over and over: by the game, at full resolution and with its 3D scene scaled, and by the bare ways of drawing
/// the same content (<see cref="BareScene"/>), taking turns in rounds so that a busy machine slows them alike.
/// </summary>
public static class PlayerFrames
{
    /// <summary>The game's frame should take at most this share of the fastest bare drawing of its content.</summary>
    public const double Target = 0.5;

    /// <summary>
    /// A raw string ends without a line break, so the blank line that opens each script below
    /// supplies the one after "float 250000"; without it the script's first command would run on
    /// from that number.
    /// </summary>
    const string Player = """
        pref set FirstLogin int 3
        pref set Tutorial int 1
        pref set Money float 250000
        """;

    /// <summary>Each frame: its name and the script that reaches it from a fresh save (the game scene opened first).</summary>
    public static readonly (string Name, string Script)[] All =
    [
        ("board", Player + """

            pref set CurrentLevel int 3
            pref set LevelNumber int 3
            pref set Cell1 int 3
            pref set Cell2 int 3
            pref set Cell3Man int 2
            pref set Cell7 int 1
            pref set Cell8Man int 1
            frames 90
            """),
        ("battle", Player + """

            pref set CurrentLevel int 4
            pref set LevelNumber int 4
            pref set Cell2 int 3
            pref set Cell3 int 2
            pref set Cell4Man int 2
            frames 30
            press StartFight
            seconds 0.6
            """),
        ("boss", Player + """

            pref set CurrentLevel int 6
            pref set LevelNumber int 6
            pref set Cell1 int 12
            pref set Cell2 int 12
            pref set Cell3 int 12
            frames 30
            press StartFight
            seconds 0.5
            """),
        ("result", Player + """

            pref set Cell3Man int 1
            frames 1
            press StartFight
            frames 243
            expect active winPanal true
            seconds 0.4
            """),
        ("collection", Player + """

            pref set CurrentDinoNumber int 7
            pref set CurrentHeroNumber int 5
            frames 1
            load Collection
            frames 30
            """),
    ];

    /// <summary>
    /// An empty only selects all the frames. Names are compared exactly, and one that matches no
    /// frame is passed over here without an error.
    /// </summary>
    public static string Run(int width, int height, double sliceSeconds, int rounds, string? shotsFolder, float sceneScale, IReadOnlyCollection<string> only, bool byLayer)
    {
        NativeTuning.KeepHeap();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib applies these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "player frames");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened (no display?); run under xvfb-run with a screen of at least 1080x1920.");
        }
        try
        {
            // Declared inside the try so that it is disposed before the finally closes the window,
            // while the graphics context it loaded into still exists.
            using var text = TextPainter.Load(_ => { });
            var table = new StringBuilder();
            table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{width}x{height}, each frame held still; {rounds} rounds of {sliceSeconds:0.#} s a way; the scaled game draws its 3D scene at {sceneScale:0.##} of the window's resolution"));
            table.AppendLine("Wall ms: a frame's time from its first call to the end of its swap (median). CPU ms: processor time of every thread a frame (the software renderer fills on many).");
            // FrameFigures.Read finds its columns by the exact text of "Frame", "game, wall ms",
            // "game, CPU ms", "fastest bare, wall ms" and "leanest bare, CPU ms", possibly in
            // another commit's output. Columns can be added or moved, but rewording one of these
            // heads stops that comparison. The repeated "game / bare" heads are harmless, as they
            // are not looked up.
            table.AppendLine("| Frame | triangles | fastest bare, wall ms | game, wall ms | game / bare | scaled, wall ms | scaled / bare | leanest bare, CPU ms | game, CPU ms | game / bare | scaled, CPU ms | scaled / bare |");
            table.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
            var layers = byLayer ? new StringBuilder() : null;
            // When layers is null the whole chain is skipped, not just its first call. This table
            // also starts with a "Frame" head, but it lacks the columns FrameFigures wants, so its
            // rows are not mistaken for the main table's.
            layers?.AppendLine().AppendLine("The game's frame by layer, CPU ms a frame and, in brackets, wall ms a frame (medians):").AppendLine("| Frame | clear and swap | 3D vertices filled | 3D drawn | UI | whole |").AppendLine("|---|---|---|---|---|---|");
            foreach (var (name, script) in All.Where(f => only.Count == 0 || only.Contains(f.Name)))
            {
                table.AppendLine(Measure(name, script, width, height, sliceSeconds, rounds, shotsFolder, sceneScale, text, layers));
            }
            // The target is only printed beside the figures; a frame that misses it does not make
            // the run fail.
            table.Append(string.Create(CultureInfo.InvariantCulture, $"target: the game's frame at most {Target:0.0} of the fastest bare drawing of its content"));
            if (layers != null)
            {
                table.AppendLine().Append(layers.ToString().TrimEnd());
            }
            return table.ToString();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Returns one row of the main table and, when layers is given, appends one row to that as
    /// well.
    /// </summary>
    static string Measure(string name, string script, int width, int height, double sliceSeconds, int rounds, string? shotsFolder, float sceneScale, TextPainter text, StringBuilder? layers)
    {
        var view = GameViewport.Fit(width, height);
        var folder = Path.Combine(Path.GetTempPath(), "ombrel-frames-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The new, uniquely named data folder gives the script a fresh save. The session is
            // disposed on leaving the try, before the finally deletes that folder.
            using var session = GameSession.Open(new SessionSettings { DataDir = folder, Scripted = true, ScreenWidth = view.Width, ScreenHeight = view.Height });
            var output = new StringWriter();
            var status = new ScenarioRunner(session, output, GameContent.GameSceneIndex.ToString(CultureInfo.InvariantCulture)).Run(new StringReader(script));
            if (status != 0)
            {
                throw new InvalidOperationException($"The {name} frame's script did not play: {output}");
            }
            var world = session.World;
            using var full = new GameRenderer(text, _ => { });
            using var scaled = new GameRenderer(text, _ => { }) { SceneScale = sceneScale };
            void DrawGame(GameRenderer renderer, Action? beforeSwap = null)
            {
                Raylib.BeginDrawing();
                renderer.Draw(world, view);
                if (beforeSwap != null)
                {
                    // raylib holds draw calls back in a batch until EndDrawing; flushing it here
                    // lets a screenshot taken before the swap contain the whole frame.
                    Rlgl.DrawRenderBatchActive();
                    beforeSwap();
                }
                Raylib.EndDrawing();
            }
            // This untimed drawing has to come first: it sets LastVertexCount, from which the bare
            // scene gets its size. At three vertices a triangle, 30000 vertices give 10000
            // triangles.
            DrawGame(full);
            var triangles = full.LastVertexCount / 3;
            using var bare = new BareScene(text.Font, world, triangles);
            var ways = Enum.GetValues<BareScene.Way>();
            var bareTimes = ways.ToDictionary(w => w, _ => new List<double>());
            var bareCpu = ways.ToDictionary(w => w, _ => new List<double>());
            var gameTimes = new List<double>();
            var scaledTimes = new List<double>();
            var gameCpu = new List<double>();
            var scaledCpu = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                foreach (var way in ways)
                {
                    Slice(sliceSeconds, () => bare.Draw(way, 0f), bareTimes[way], bareCpu[way]);
                }
                Slice(sliceSeconds, () => DrawGame(full), gameTimes, gameCpu);
                Slice(sliceSeconds, () => DrawGame(scaled), scaledTimes, scaledCpu);
            }
            if (layers != null)
            {
                // Runs once the rounds above are over, so the layer drawings do not come between
                // the slices being compared.
                layers.AppendLine(Layers(name, world, view, text, sliceSeconds, rounds));
            }
            if (shotsFolder != null)
            {
                Directory.CreateDirectory(shotsFolder);
                var size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
                // Pictures are taken after the timing, which keeps reading back and writing files
                // out of the figures.
                DrawGame(full, () => Report(Screenshots.Save(Path.Combine(shotsFolder, $"{name}-game-{size}.png"))));
                DrawGame(scaled, () => Report(Screenshots.Save(Path.Combine(shotsFolder, $"{name}-scaled-{size}.png"))));
                bare.Draw(BareScene.Way.StaticBuffer, 0f, () => Report(Screenshots.Save(Path.Combine(shotsFolder, $"{name}-bare-{size}.png"))));
            }
            // The wall and CPU baselines are chosen separately, so they may be different ways: one
            // that spreads its work over many threads can be the fastest without being the
            // leanest. The chosen way is named in brackets after its number.
            var fastest = ways.MinBy(w => Median(bareTimes[w]));
            var b = Median(bareTimes[fastest]);
            var g = Median(gameTimes);
            var s = Median(scaledTimes);
            var leanest = ways.MinBy(w => Median(bareCpu[w]));
            var bc = Median(bareCpu[leanest]);
            var gc = Median(gameCpu);
            var sc = Median(scaledCpu);
            return string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {triangles} | {b:0.00} ({fastest}) | {g:0.00} | {g / b:0.00} | {s:0.00} | {s / b:0.00} | {bc:0.0} ({leanest}) | {gc:0.0} | {gc / bc:0.00} | {sc:0.0} | {sc / bc:0.00} |");
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    /// <summary>
    /// Where the game's frame goes: its processor time a frame with only the clear and the swap, then with the 3D
    /// scene's vertices filled, then drawn, then with the UI over it (the whole frame), each layer as the game does it.
    /// </summary>
    static string Layers(string name, World world, GameViewport view, TextPainter text, double sliceSeconds, int rounds)
    {
        // The layers as the game's renderer draws them, its plan included (see GameRenderer.Draw).
        using var shaders = new FlatColour();
        using var world3D = new WorldRenderer(new Desktop.Art.ModelLibrary(_ => { }), shaders: shaders);
        using var ui = new UiRenderer(text, new SpriteArt(text), shaders);
        var feedback = new FeedbackPainter(text);
        var hud = new HudAreas();
        // Draws the frame up to a given layer, each value including those below it: 0 clears and
        // swaps, 1 also prepares the 3D scene, 2 draws it, 3 adds the UI.
        void Frame(int upTo)
        {
            Raylib.BeginDrawing();
            var list = world.Ui.DrawList();
            // Plan must precede the lines below, which read the shade, cover and cover colour from
            // ui. It runs at every upTo, so its cost counts in the "clear and swap" column.
            ui.Plan(world, list, allowed: true);
            shaders.SetShade(ui.WorldShade);
            FullClear.Window(Palette.Shaded(ui.Covered ? ui.CoverColour : Palette.Backdrop, shaders.Shade));
            // Under a covering UI the 3D work is skipped at every level, so both 3D columns then
            // come out near zero.
            if (upTo >= 1 && !ui.Covered)
            {
                world3D.Prepare(world);
            }
            if (upTo >= 2 && !ui.Covered)
            {
                world3D.Draw(world, view, Raylib.GetRenderHeight());
            }
            if (upTo >= 3)
            {
                hud.Gather(world);
                ui.Draw(world, list, world3D.WorldPanels, world3D.Badges, hud);
                feedback.Draw(world, hud);
            }
            shaders.SetShade(1f);
            Raylib.EndDrawing();
        }
        var wall = new[] { new List<double>(), new List<double>(), new List<double>(), new List<double>() };
        var cpu = new[] { new List<double>(), new List<double>(), new List<double>(), new List<double>() };
        for (var round = 0; round < rounds; round++)
        {
            for (var upTo = 0; upTo < 4; upTo++)
            {
                // The lambda captures the loop variable itself, which is right because Slice
                // finishes calling it before upTo changes.
                Slice(sliceSeconds, () => Frame(upTo), wall[upTo], cpu[upTo]);
            }
        }
        double C(int i) => Median(cpu[i]);
        double W(int i) => Median(wall[i]);
        // A layer's cost is the difference between neighbouring medians: 2.0 CPU ms at level 0 and
        // 5.5 at level 1 give +3.5 for filling vertices. Before rounding, the first column and the
        // three steps add up to the whole.
        string Step(int i) => string.Create(CultureInfo.InvariantCulture, $"+{C(i) - C(i - 1):0.0} ({W(i) - W(i - 1):+0.00;-0.00})");
        return string.Create(CultureInfo.InvariantCulture, $"| {name} | {C(0):0.0} ({W(0):0.00}) | {Step(1)} | {Step(2)} | {Step(3)} | {C(3):0.0} ({W(3):0.00}) |");
    }

    /// <summary>
    /// A null error means there is nothing to report. A picture that fails is told on the error
    /// stream and the run goes on.
    /// </summary>
    static void Report(string? error)
    {
        if (error != null)
        {
            Console.Error.WriteLine(error);
        }
    }

    /// <summary>
    /// Frames drawn for a slice of seconds after a few to settle: each frame's wall time, swap included, into
    /// <paramref name="into"/>, and the slice's processor time a frame (every thread of the process: the software
    /// renderer's fill threads do most of the work) into <paramref name="cpu"/>.
    /// </summary>
    static void Slice(double seconds, Action frame, List<double> into, List<double> cpu)
    {
        // These frames are drawn but not recorded, so first-use costs and the change from the
        // previous way of drawing stay out of the figures.
        for (var i = 0; i < 5; i++)
        {
            frame();
        }
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var frames = 0;
        var clock = Stopwatch.StartNew();
        // The time is checked before each frame, so the last one may overrun the slice and still
        // counts in full. The slice must be long enough for at least one frame, since the CPU time
        // is divided by their number.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var t0 = Stopwatch.GetTimestamp();
            frame();
            into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            frames++;
        }
        // Process caches what it has read, so without this second Refresh the processor time could
        // be the value from before the slice.
        process.Refresh();
        // One value a slice, against one a frame for wall time: three rounds give a CPU median of
        // three values. With 1200 ms of processor time over 40 frames it adds 30, which can exceed
        // the wall time when several threads work at once.
        cpu.Add((process.TotalProcessorTime - cpu0).TotalMilliseconds / frames);
    }
}
