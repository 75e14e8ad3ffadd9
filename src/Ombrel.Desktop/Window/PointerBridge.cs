using System.Numerics;
using Ombrel.Desktop.Render;
using Ombrel.Engine.Input;
using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>
/// Feeds the mouse into the engine's pointer as screen pixels of the game viewport, origin top-left: every
/// press and release since the last frame in the order they happened (each at its own position; a second click
/// waits for the next frame), then a move to where the pointer is now. Without the window's event queue (<see cref="WindowEvents"/>) it falls back to
/// the button's state at each poll, where a click shorter than a frame can be lost.
/// </summary>
public sealed class PointerBridge
{
    Vector2 last = new(float.NaN);
    bool down;

    public void Poll(PointerInput pointer, GameViewport view)
    {
        var origin = new Vector2(view.X, view.Y);
        if (WindowEvents.Listening)
        {
            // One click a frame at most, as the game's rules see a device polled at the frame rate: a later press
            // waits in the queue for the next frame.
            while (WindowEvents.TryTake(out var e))
            {
                Feed(pointer, e.Down, e.Position - origin);
                if (!e.Down && WindowEvents.Pending)
                {
                    return;
                }
            }
        }
        else
        {
            var raw = Raylib.GetMousePosition() - origin;
            if ((bool)Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                Feed(pointer, true, raw);
            }
            if ((bool)Raylib.IsMouseButtonReleased(MouseButton.Left) || (down && !(bool)Raylib.IsMouseButtonDown(MouseButton.Left)))
            {
                Feed(pointer, false, raw);
            }
        }
        var at = Raylib.GetMousePosition() - origin;
        if (at != last)
        {
            pointer.MoveTo(at);
            last = at;
        }
    }

    /// <summary>A press or a release at a point (moving there first); a second press without a release, or a release without a press, is dropped.</summary>
    void Feed(PointerInput pointer, bool press, Vector2 at)
    {
        if (press == down)
        {
            return;
        }
        if (at != last)
        {
            pointer.MoveTo(at);
            last = at;
        }
        if (press)
        {
            pointer.Press(at);
        }
        else
        {
            pointer.Release(at);
        }
        down = press;
    }
}
