using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Presentation;

/// <summary>
/// What a node looks like in 3D: a model by name (the renderer builds it), the material colour and the
/// texture offset. Disabled, it is not drawn.
/// </summary>
public sealed class Renderer : Component
{
    /// <summary>Model name the renderer draws (e.g. "cell", "dino"); the renderer owns the meshes.</summary>
    public string Model { get; set; } = "";

    /// <summary>Model variant (a unit's level, a side): the renderer may grow crests or armour with it.</summary>
    public int Variant { get; set; }

    public Color Color { get; set; } = Color.White;

    public System.Numerics.Vector2 TextureOffset { get; set; }

    /// <summary>The side the figure fights on, for the ring under it and its level badge's colour; <see cref="Presentation.Side.None"/> for scenery.</summary>
    public Side Side { get; set; }

    /// <summary>A node whose being active means the figure is drawn lying down (a fallen soldier); none by default.</summary>
    public Node? FallenLook { get; set; }

    /// <summary>A number shown in a small round badge over the node (a unit's level); 0 shows none. Works without a model.</summary>
    public int Badge { get; set; }

    /// <summary>How high over the node the badge floats, in world units.</summary>
    public float BadgeHeight { get; set; } = 3f;

    /// <summary>An outline drawn round the node's footprint (a cell a dragged unit could merge into); fully transparent draws none.</summary>
    public Color Outline { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>Game time of the start of a short white flash (a unit just made by a merge); NaN for none.</summary>
    public double FlashAt { get; set; } = double.NaN;

    /// <summary>A gentle swelling of the figure's size by this share (0.08 for 8 %), so it looks alive and tappable; 0 for none.</summary>
    public float Pulse { get; set; }
}
