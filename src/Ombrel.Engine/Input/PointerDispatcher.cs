using System.Numerics;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;

namespace Ombrel.Engine.Input;

/// <summary>
/// Hands the pointer to the game: UI widgets first, then the nearest enabled collider the camera ray hits.
/// A press on a collider sends drags every frame while held and the release to the components that got the press.
/// </summary>
internal sealed class PointerDispatcher
{
    readonly World world;
    readonly List<IPointerHandler> held = new();
    // The held handlers as they were when a call began: a handler may press, release or disable others meanwhile.
    readonly List<IPointerHandler> calling = new();
    Node? heldNode;
    UiButton? pressedButton;

    public PointerDispatcher(World world) => this.world = world;

    public PressTarget LastPress { get; private set; }

    public void Dispatch()
    {
        var sawRelease = false;
        while (world.Pointer.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case PointerEventKind.Press:
                    Press(e.Position);
                    break;
                case PointerEventKind.Release:
                    Release(e.Position);
                    sawRelease = true;
                    break;
                case PointerEventKind.Move:
                    if (pressedButton != null)
                    {
                        pressedButton.IsPressed = UiSystem.Covers(pressedButton.Node, e.Position);
                    }
                    break;
            }
        }
        // A drag every frame while held, with the pointer where it is now.
        if (!sawRelease && world.Pointer.IsDown && held.Count > 0)
        {
            var at = world.Pointer.Position;
            Each(PointerEventKind.Move, at);
        }
    }

    /// <summary>What a press at a screen point would go to: the top UI widget (and its button), else the nearest collider the camera ray hits.</summary>
    public PressTarget TargetAt(Vector2 at)
    {
        if (world.Ui.HitTest(at) is { } widget)
        {
            return new PressTarget(widget, UiSystem.ButtonOf(widget), null);
        }
        var hit = world.MainCamera is { } cam ? world.Physics.Raycast(cam.ScreenPointToRay(at)) : null;
        return new PressTarget(null, null, hit?.Collider);
    }

    void Press(Vector2 at)
    {
        held.Clear();
        heldNode = null;
        pressedButton = null;
        var target = TargetAt(at);
        LastPress = target;
        if (target.Widget != null)
        {
            if (target.Button is { Interactable: true } button)
            {
                pressedButton = button;
                button.IsPressed = true;
            }
            return;
        }
        if (target.Collider == null)
        {
            return;
        }
        heldNode = target.Collider.Node;
        var components = heldNode.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerHandler ph && components[i].IsActiveAndEnabled)
            {
                held.Add(ph);
            }
        }
        Each(PointerEventKind.Press, at);
    }

    void Release(Vector2 at)
    {
        if (pressedButton != null)
        {
            var b = pressedButton;
            pressedButton = null;
            b.IsPressed = false;
            if (b.IsActiveAndEnabled && b.Interactable && UiSystem.Covers(b.Node, at))
            {
                b.Click();
            }
        }
        if (held.Count > 0)
        {
            Each(PointerEventKind.Release, at);
            held.Clear();
            heldNode = null;
        }
    }

    /// <summary>Calls the held handlers (a drag, a press or a release) without allocating: drags come every frame while held.</summary>
    void Each(PointerEventKind kind, Vector2 at)
    {
        calling.Clear();
        calling.AddRange(held);
        for (var i = 0; i < calling.Count; i++)
        {
            var h = calling[i];
            if (h is Component c && !c.IsAlive)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case PointerEventKind.Press:
                        h.OnPointerDown(at);
                        break;
                    case PointerEventKind.Release:
                        h.OnPointerUp(at);
                        break;
                    default:
                        h.OnPointerDrag(at);
                        break;
                }
            }
            catch (Exception e)
            {
                var what = kind switch { PointerEventKind.Press => "press", PointerEventKind.Release => "release", _ => "drag" };
                world.Log.Exception($"Pointer {what} on {h} failed: ", e);
            }
        }
        calling.Clear();
    }

    /// <summary>A node that goes away while held gets no further pointer calls.</summary>
    public void OnNodeDeactivated(Node node)
    {
        if (heldNode == node)
        {
            held.Clear();
            heldNode = null;
        }
        if (pressedButton != null && pressedButton.Node == node)
        {
            pressedButton.IsPressed = false;
            pressedButton = null;
        }
    }
}
