using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Ui;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A UI element that is drawn. With <see cref="BlocksPointer"/> it takes presses over its rectangle.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes the pointer when pressed; hints and labels usually do not.</summary>
    public bool BlocksPointer { get; set; } = true;
}

public sealed class UiText : UiGraphic
{
    public UiText() => BlocksPointer = false;

    public string Text { get; set; } = "";

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool Bold { get; set; }
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial,
}

public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Share of the image shown, 0 to 1 (health bars, loading bars).</summary>
    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Rounded corners, in reference units (drawing only).</summary>
    public float CornerRadius { get; set; }
}

public enum ButtonVisualState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// A button: fires its click listeners on a release inside it that follows a press on it, while interactable.
/// Its look swaps the target image's sprite by state.
/// </summary>
public sealed class UiButton : Component
{
    readonly List<Action> listeners = new();

    public bool Interactable { get; set; } = true;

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

    public int ListenerCount => listeners.Count;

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
