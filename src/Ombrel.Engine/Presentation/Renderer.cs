using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Presentation;

/// <summary>
/// What a node looks like in 3D: a model by name (the renderer builds it), the material colour and the
/// texture offset. Disabled, it is not drawn.
/// </summary>
public sealed class Renderer : Component
{
    /// <summary>Model name the renderer draws (one its model library knows); the renderer owns the meshes.</summary>
    public string Model { get; set; } = "";

    /// <summary>Model variant (a size, a stage): the renderer may grow crests or armour with it.</summary>
    public int Variant { get; set; }

    public Color Color { get; set; } = Color.White;

    public System.Numerics.Vector2 TextureOffset { get; set; }

    /// <summary>An outline drawn round the node's footprint (a cell a dragged unit could merge into); fully transparent draws none.</summary>
    public Color Outline { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>Game time of the start of a short white flash (a unit just made by a merge); NaN for none.</summary>
    public double FlashAt { get; set; } = double.NaN;

    /// <summary>A gentle swelling of the figure's size by this share (0.08 for 8 %), so it looks alive and tappable; 0 for none.</summary>
    public float Pulse { get; set; }
}
