using Ombrel.Engine.Presentation;

namespace Ombrel.Engine.Ui;

public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Share of the image shown, 0 to 1 (health bars, loading bars).</summary>
    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Rounded corners, in reference units (drawing only).</summary>
    public float CornerRadius { get; set; }
}
