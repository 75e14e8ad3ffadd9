/*
 * Plays a real session in a real window and raises a new amount before every frame, then adds up
 * the managed bytes allocated while the renderer draws. Game steps and drawing alternate on one
 * thread, and only the drawing lies between the two counter readings.
 */
using System.Numerics;
using Ombrel.App;
using Ombrel.App.Scenario;
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Engine.Tests.Storage;
using Ombrel.Game.Rewards;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Render;

/// <summary>
/// A drawn frame allocates nothing on the drawing thread, also while amounts rise that the painter has never drawn
/// before (each strike's money is a new one).
/// </summary>
public sealed class DrawAllocationTests
{
    [WindowFact(OwnProcess = true)]
    public void Frames_with_a_new_amount_rising_each_allocate_nothing_where_they_are_drawn()
    {
        const int width = 540, height = 960;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "drawing allocates nothing");
        try
        {
            // The text painter, session and renderer are disposed in reverse order on leaving the
            // try, before the window closes.
            using var text = TextPainter.Load(_ => { });
            using var folder = TempFolder.Create();
            using var session = GameSession.Open(new SessionSettings { DataDir = folder.Path, Scripted = true, ScreenWidth = width, ScreenHeight = height, Environment = _ => null });
            var log = new StringWriter();
            Assert.True(new ScenarioRunner(session, log, "1").Run(new StringReader("pref set FirstLogin int 3\nframes 10\n")) == 0, log.ToString());
            using var renderer = new GameRenderer(text, _ => { });
            var view = GameViewport.Fit(width, height);
            var feedback = session.World.FindFirst<Feedback>()!;
            // Made beforehand: only what the drawing allocates counts.
            var amounts = Enumerable.Range(0, 120).Select(i => "+" + (1000 + (i * 37))).ToArray();
            long drawing = 0;
            for (var frame = 0; frame < amounts.Length; frame++)
            {
                // Each text is used once, from +1000 and +1037 up to +5403, so no frame can reuse
                // one drawn for an earlier amount. The x position cycles from -2 to 2.
                feedback.Float(new Vector3((frame % 5) - 2f, 1f, -6f), amounts[frame], new Ombrel.Engine.Presentation.Color(1f, 0.85f, 0.2f));
                session.RunFrames(1);
                // Read after the game step, whose own allocations are thus left out; the counter
                // covers this thread only.
                var before = GC.GetAllocatedBytesForCurrentThread();
                Raylib.BeginDrawing();
                renderer.Draw(session.World, view);
                Raylib.EndDrawing();
                // The first frames make what every later frame reuses.
                if (frame >= 20)
                {
                    // Frames 20 to 119 are summed, the 100 that the failure message names.
                    drawing += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }
            Assert.True(drawing == 0, $"Drawing 100 frames, each with a new amount rising, allocated {drawing} bytes on the drawing thread.");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
