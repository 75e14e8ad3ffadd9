using System.Numerics;

namespace Ombrel.Engine.Input;

/// <summary>
/// The primary pointer, as the host reports it. Hosts queue events between frames; the world applies them in
/// the pointer step of the next frame.
/// </summary>
public sealed class PointerInput
{
    readonly Queue<PointerEvent> queued = new();

    public Vector2 Position { get; private set; }

    public bool IsDown { get; private set; }

    /// <summary>The primary pointer went down during this frame.</summary>
    public bool PressedThisFrame { get; private set; }

    public bool ReleasedThisFrame { get; private set; }

    public void Press(Vector2 at) => Queue(PointerEventKind.Press, at);

    public void MoveTo(Vector2 at) => Queue(PointerEventKind.Move, at);

    public void Release(Vector2 at) => Queue(PointerEventKind.Release, at);

    /// <summary>A position that is not a finite point (NaN or infinity from a broken device or script) is dropped.</summary>
    void Queue(PointerEventKind kind, Vector2 at)
    {
        if (float.IsFinite(at.X) && float.IsFinite(at.Y))
        {
            queued.Enqueue(new PointerEvent(kind, at));
        }
    }

    internal bool TryDequeue(out PointerEvent e)
    {
        if (!queued.TryDequeue(out e))
        {
            return false;
        }
        Position = e.Position;
        switch (e.Kind)
        {
            case PointerEventKind.Press:
                IsDown = true;
                PressedThisFrame = true;
                break;
            case PointerEventKind.Release:
                IsDown = false;
                ReleasedThisFrame = true;
                break;
        }
        return true;
    }

    internal void EndFrame()
    {
        PressedThisFrame = false;
        ReleasedThisFrame = false;
    }
}
