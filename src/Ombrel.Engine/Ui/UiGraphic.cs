using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Ui;

/// <summary>A UI element that is drawn. With <see cref="BlocksPointer"/> it takes presses over its rectangle.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes the pointer when pressed; hints and labels usually do not.</summary>
    public bool BlocksPointer { get; set; } = true;
}
