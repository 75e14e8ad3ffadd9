using System.Numerics;
using Ombrel.Desktop.Render;
using Ombrel.Engine.Input;
using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>
/// Feeds the mouse (or the first touch) into the engine's pointer as screen pixels of the game viewport,
/// origin top-left: a press, moves while the position changes, and a release.
/// </summary>
public sealed class PointerBridge
{
    Vector2 last = new(float.NaN);
    bool down;

    public void Poll(PointerInput pointer, GameViewport view)
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        var raw = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var at = raw - new Vector2(view.X, view.Y);
        var pressed = (bool)Raylib.IsMouseButtonPressed(MouseButton.Left) || (touching && !down);
        var released = (bool)Raylib.IsMouseButtonReleased(MouseButton.Left) || (down && !touching && !(bool)Raylib.IsMouseButtonDown(MouseButton.Left));
        if (pressed && !down)
        {
            pointer.Press(at);
            down = true;
        }
        else if (at != last)
        {
            pointer.MoveTo(at);
        }
        if (released && down)
        {
            pointer.Release(at);
            down = false;
        }
        last = at;
    }
}
