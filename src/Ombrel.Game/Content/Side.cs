namespace Ombrel.Game.Content;

/// <summary>Which side a unit fights on; the window marks the two sides apart (the ring under a figure, its badge's colour).</summary>
public enum Side
{
    None,
    Player,
    Enemy,
}
