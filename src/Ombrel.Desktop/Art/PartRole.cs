namespace Ombrel.Desktop.Art;

/// <summary>What a model part does when the model is animated; the poser moves each role its own way.</summary>
public enum PartRole
{
    Body,
    Head,
    Tail,
    LegFrontLeft,
    LegFrontRight,
    LegBackLeft,
    LegBackRight,
    ArmLeft,
    ArmRight,
    WingLeft,
    WingRight,
    Static,

    /// <summary>Slides with the renderer's texture offset (the ripples on the water), one tile per texture unit.</summary>
    Scroll,
}
