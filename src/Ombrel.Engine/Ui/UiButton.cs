using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Ui;

/// <summary>
/// A button: fires its click listeners on a release inside it that follows a press on it, while interactable.
/// Its look swaps the target image's sprite by state.
/// </summary>
public sealed class UiButton : Component
{
    readonly List<Action> listeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>A key that works this button as a click would ("Space", "Enter", "D", "?"); null for none. The window host reads it.</summary>
    public string? Shortcut { get; set; }

    /// <summary>Pressing it closes the panel it sits on (a close, back or "no thanks" button): the window's Esc key presses it.</summary>
    public bool ClosesPanel { get; set; }

    public Sprite? HighlightedSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Sprite? SelectedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    /// <summary>The image whose sprite shows the state; the image on the button's node by default.</summary>
    public UiImage? TargetImage { get; set; }

    public bool IsPressed { get; internal set; }

    public bool IsHovered { get; internal set; }

    public bool IsSelected { get; set; }

    public ButtonVisualState VisualState =>
        !Interactable ? ButtonVisualState.Disabled
        : IsPressed ? ButtonVisualState.Pressed
        : IsSelected ? ButtonVisualState.Selected
        : IsHovered ? ButtonVisualState.Highlighted
        : ButtonVisualState.Normal;

    /// <summary>The sprite to draw for the current state, or null for the image's own sprite.</summary>
    public Sprite? StateSprite => VisualState switch
    {
        ButtonVisualState.Disabled => DisabledSprite,
        ButtonVisualState.Pressed => PressedSprite,
        ButtonVisualState.Selected => SelectedSprite,
        ButtonVisualState.Highlighted => HighlightedSprite,
        _ => null,
    };

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs the listeners as a click would (interactable or not: callers check).</summary>
    public void Click()
    {
        // A listener may change the list (or load a scene): run over a copy.
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                World.Log.Exception($"Click handler of {Node.Path} failed: ", e);
            }
        }
    }

    protected internal override void OnCreate() => TargetImage ??= Node.GetComponent<UiImage>();
}
