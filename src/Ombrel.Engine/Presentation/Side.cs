namespace Ombrel.Engine.Presentation;

/// <summary>Which side a drawn figure fights on; the renderer marks the two sides apart.</summary>
public enum Side
{
    None,
    Player,
    Enemy,
}
