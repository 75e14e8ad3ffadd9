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

    /// <summary>The side the figure fights on, for the ring under it; <see cref="Presentation.Side.None"/> for scenery.</summary>
    public Side Side { get; set; }

    /// <summary>A node whose being active means the figure is drawn lying down (a fallen soldier); none by default.</summary>
    public Node? FallenLook { get; set; }
}
