/*
 * Names the looks UiButton picks by precedence: Disabled, Pressed, Selected, Highlighted, Normal.
 */
namespace Ombrel.Engine.Ui;

public enum ButtonVisualState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
