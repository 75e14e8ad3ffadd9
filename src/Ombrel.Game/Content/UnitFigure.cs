using Ombrel.Engine.Scene;

namespace Ombrel.Game.Content;

/// <summary>
/// What the window needs to know of a unit's drawn model beyond its renderer: the side it fights on (the ring
/// under it) and, for a soldier, the node whose being active means it is drawn lying down.
/// </summary>
public sealed class UnitFigure : Component
{
    public Side Side { get; set; }

    /// <summary>A node whose being active means the figure is drawn lying down (a fallen soldier); none by default.</summary>
    public Node? FallenLook { get; set; }

    /// <summary>Whether the figure is drawn lying down now.</summary>
    public bool Fallen => FallenLook is { ActiveSelf: true };
}
