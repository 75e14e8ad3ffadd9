using Ombrel.Engine.Physics;
using Ombrel.Engine.Ui;

namespace Ombrel.Engine.Input;

/// <summary>What took a press: a UI widget (and the button it went to), a collider, or nothing.</summary>
public readonly record struct PressTarget(UiGraphic? Widget, UiButton? Button, Collider? Collider)
{
    public bool IsNothing => Widget == null && Collider == null;

    public override string ToString() =>
        Widget != null ? $"UI {Widget.Node.Path}" + (Button != null && Button.Node != Widget.Node ? $" (button {Button.Node.Path})" : "")
        : Collider != null ? $"collider of {Collider.Node.Path}"
        : "nothing";
}
