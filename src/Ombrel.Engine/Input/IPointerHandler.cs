using System.Numerics;

namespace Ombrel.Engine.Input;

/// <summary>Receives the pointer on its node's collider: the press, a drag every frame while held, and the release.</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 screen);

    void OnPointerDrag(Vector2 screen);

    void OnPointerUp(Vector2 screen);
}
