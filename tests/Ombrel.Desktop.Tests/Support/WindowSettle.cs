using System.Diagnostics;
using Ombrel.Desktop.Window;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// Frames until the events sent through the X server's test extension have reached the game in this process's
/// window. Each was sent with a round trip to the server, which has then handed the window its events too; the
/// window reads them as it draws a frame and the game takes them in the next. So: at least three frames, and until
/// the window has the pointer where it was last sent, its button as it was left and no press or release waiting,
/// two frames running.
/// </summary>
public static class WindowSettle
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>Runs <paramref name="frame"/> until what <paramref name="input"/> sent has arrived.</summary>
    public static void Frames(FakeInput input, Action frame)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var held = 0;
        while (frames < 3 || held < 2)
        {
            frame();
            frames++;
            held = Arrived(input) ? held + 1 : 0;
            if (clock.Elapsed > Limit)
            {
                throw new TimeoutException($"The window did not take the events sent within {Limit.TotalSeconds} s (pointer sent to {input.SentPointer}, button down: {input.SentButtonDown}; the window has {Raylib.GetMousePosition()} at {Raylib.GetWindowPosition()}).");
            }
        }
    }

    static bool Arrived(FakeInput input)
    {
        if (WindowEvents.Pending || Raylib.IsMouseButtonDown(MouseButton.Left) != input.SentButtonDown)
        {
            return false;
        }
        if (input.SentPointer is not { } at)
        {
            return true;
        }
        var window = Raylib.GetWindowPosition();
        var mouse = Raylib.GetMousePosition();
        return Math.Abs(window.X + mouse.X - at.X) < 1.5f && Math.Abs(window.Y + mouse.Y - at.Y) < 1.5f;
    }
}
