/*
 * Measures how long the game's renderer takes to draw a live battle beside a bare scene of about
 * as many triangles, and returns the result as a text table. Run owns the window and hands over to
 * Measure, which builds the battle, two game renderers and the bare scene, then alternates between
 * them. Slice does the timing for each contender: it calls a frame delegate repeatedly and keeps
 * the milliseconds it returns. One battle is shared by both renderers and moves on with each game
 * frame, so the bare scene can be sized only after the game has drawn.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Window;
using Raylib_cs;
using static Ombrel.RenderBench.Percentiles;

namespace Ombrel.RenderBench;

/// <summary>
/// The game drawing a sustained full-board battle against the bare ways of drawing the same triangles, in one
/// window of one process. The ways take turns in rounds (each way, then the game, for a slice of seconds each)
/// so that a busy machine slows them alike; the figures are medians over every round.
/// </summary>
public static class DrawComparison
{
    /// <summary>
    /// Highest wanted ratio of the game's median draw time to the fastest bare way's. It is only
    /// printed beside the measured ratio; exceeding it throws nothing.
    /// </summary>
    public const double Target = 1.15;

    /// <summary>Frames drawn before a slice is timed (caches, driver state).</summary>
    const int SettleFrames = 10;

    public static string Run(int width, int height, double sliceSeconds, int rounds, string? shotsFolder, float sceneScale = 1f)
    {
        NativeTuning.KeepHeap();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "draw comparison");
        // InitWindow reports failure by no exception, so readiness is asked for here. The throw
        // sits outside the try, so CloseWindow is not called for a window that never opened.
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened (no display?); run under xvfb-run with a screen of at least 1080x1920.");
        }
        try
        {
            return Measure(width, height, sliceSeconds, rounds, shotsFolder, sceneScale);
        }
        finally
        {
            // Measure's using declarations have disposed the renderers and the bare scene by now,
            // while the window and its graphics context still existed.
            Raylib.CloseWindow();
        }
    }

    static string Measure(int width, int height, double sliceSeconds, int rounds, string? shotsFolder, float sceneScale)
    {
        var view = GameViewport.Fit(width, height);
        // Declared before the renderers that take it, so it is disposed after them.
        using var text = TextPainter.Load(_ => { });
        using var board = BattleBoard.Start(view.Width, view.Height);
        using var renderer = new GameRenderer(text, _ => { });
        using var oneThread = new GameRenderer(text, _ => { }, fillThreads: 0);
        renderer.SceneScale = oneThread.SceneScale = sceneScale;
        var world = board.World;
        // Draws one game frame with the given renderer, or the default one; beforeSwap runs when
        // the picture is complete but not yet shown.
        void DrawGame(Action? beforeSwap = null, GameRenderer? with = null)
        {
            Raylib.BeginDrawing();
            (with ?? renderer).Draw(world, view);
            if (beforeSwap != null)
            {
                // Raylib queues draw calls in a batch, so they are flushed first; otherwise
                // beforeSwap could read back an incomplete picture.
                Rlgl.DrawRenderBatchActive();
                beforeSwap();
            }
            Raylib.EndDrawing();
        }
        for (var i = 0; i < 60; i++)
        {
            board.RunFrame();
            DrawGame();
        }
        // The count comes from the last warm-up draw, at three vertices a triangle: 90,000
        // vertices give 30,000 triangles. The bare scene keeps this size although the battle goes
        // on changing.
        var gameTriangles = renderer.LastVertexCount / 3;
        using var bare = new BareScene(text.Font, world, gameTriangles);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{width}x{height}: the game drew {gameTriangles} triangles, the bare scene has {bare.TriangleCount}"));

        var ways = Enum.GetValues<BareScene.Way>();
        var bareTimes = ways.ToDictionary(w => w, _ => new List<double>());
        var gameDraw = new List<double>();
        var oneThreadDraw = new List<double>();
        long drawBytes = 0;
        var drawnFrames = 0;
        var allocatingFrames = 0;
        long mostBytes = 0;
        var gameFrame = new List<double>();
        var time = 0f;
        for (var round = 0; round < rounds; round++)
        {
            foreach (var way in ways)
            {
                Slice(sliceSeconds, () =>
                {
                    var t0 = Stopwatch.GetTimestamp();
                    // The animation clock steps a fixed sixtieth of a second per bare frame and is
                    // shared by the ways, whatever the real frame time.
                    bare.Draw(way, time += 1f / 60f);
                    return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }, bareTimes[way]);
            }
            Slice(sliceSeconds, () =>
            {
                var t0 = Stopwatch.GetTimestamp();
                board.RunFrame();
                var t1 = Stopwatch.GetTimestamp();
                // Read right around the drawing, so the battle logic's allocations stay out; the
                // counter covers the calling thread only, not other threads that fill vertices.
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                DrawGame();
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                drawBytes += bytes;
                allocatingFrames += bytes > 0 ? 1 : 0;
                mostBytes = Math.Max(mostBytes, bytes);
                drawnFrames++;
                var draw = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                gameFrame.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // Slice records the drawing alone, timed from t1, while gameFrame takes the time
                // from t0, logic included.
                return draw;
            }, gameDraw);
            Slice(sliceSeconds, () =>
            {
                board.RunFrame();
                var t1 = Stopwatch.GetTimestamp();
                DrawGame(with: oneThread);
                return Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            }, oneThreadDraw);
        }
        // Throws if a unit fell or the fight ended, so no table is returned for such a run.
        board.CheckStillOn("when the measuring stopped");

        if (shotsFolder != null)
        {
            Directory.CreateDirectory(shotsFolder);
            var name = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
            DrawGame(() => Report(Screenshots.Save(Path.Combine(shotsFolder, $"game-{name}.png"))));
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            bare.Draw(BareScene.Way.StaticBuffer, time, () => Report(Screenshots.Save(Path.Combine(shotsFolder, $"bare-{name}.png"))));
        }

        var table = new StringBuilder();
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{width}x{height}, {gameTriangles} triangles, the game's 3D scene at {sceneScale:0.##} of the window's resolution, {rounds} rounds of {sliceSeconds:0.#} s a way; the battle was on to the end"));
        table.AppendLine("| Drawn | median ms | p99 ms | fps (median) |");
        table.AppendLine("|---|---|---|---|");
        var fastest = ways.MinBy(w => Median(bareTimes[w]));
        foreach (var way in ways)
        {
            var t = bareTimes[way];
            table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| bare {way} | {Median(t):0.00} | {P99(t):0.00} | {1000 / Median(t):0} |"));
        }
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| game, drawing | {Median(gameDraw):0.00} | {P99(gameDraw):0.00} | {1000 / Median(gameDraw):0} |"));
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| game, drawing, vertices filled on one thread | {Median(oneThreadDraw):0.00} | {P99(oneThreadDraw):0.00} | {1000 / Median(oneThreadDraw):0} |"));
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| game, whole frame (logic and drawing) | {Median(gameFrame):0.00} | {P99(gameFrame):0.00} | {1000 / Median(gameFrame):0} |"));
        // The divisor is at least 1, which avoids dividing by zero when no frame was drawn.
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"game drawing allocated {drawBytes / (double)Math.Max(1, drawnFrames):0} bytes a frame on the drawing thread ({allocatingFrames} of {drawnFrames} frames allocated anything, the most {mostBytes} bytes)"));
        // Medians of 4.6 ms for the game and 4.0 ms for the fastest bare way give 1.15, just on
        // the target.
        var ratio = Median(gameDraw) / Median(bareTimes[fastest]);
        table.Append(string.Create(CultureInfo.InvariantCulture, $"game drawing / fastest bare ({fastest}): {ratio:0.00} (target at most {Target:0.00})"));
        return table.ToString();
    }

    /// <summary>
    /// A null means there is nothing to report; a failed screenshot is written to the error output
    /// and the table still follows.
    /// </summary>
    static void Report(string? error)
    {
        if (error != null)
        {
            Console.Error.WriteLine(error);
        }
    }

    /// <summary>
    /// The time limit is checked before each frame, so the last one may run past it and still
    /// counts. With zero seconds only the settling frames run and nothing is added.
    /// </summary>
    static void Slice(double seconds, Func<double> frame, List<double> into)
    {
        for (var i = 0; i < SettleFrames; i++)
        {
            frame();
        }
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            into.Add(frame());
        }
    }
}
