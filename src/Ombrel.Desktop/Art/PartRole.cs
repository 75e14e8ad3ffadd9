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

    /// <summary>
    /// The ground a scene stands on, still: drawn after the rest of the frame's scene, so that what stands on it
    /// (or lies over it) hides it and its pixels there are never filled twice. It must hide only what lies under it.
    /// </summary>
    Underlay,

    /// <summary>Slides with the renderer's texture offset (the ripples on the water), one tile per texture unit.</summary>
    Scroll,
}
