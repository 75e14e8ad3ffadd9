/*
 * Holds a label's text and style as plain settable properties.
 */
namespace Ombrel.Engine.Ui;

public sealed class UiText : UiGraphic
{
    /// <summary>
    /// Overrides the base default of true, so a label doesn't take presses over its rectangle.
    /// </summary>
    public UiText() => BlocksPointer = false;

    public string Text { get; set; } = "";

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool Bold { get; set; }
}
