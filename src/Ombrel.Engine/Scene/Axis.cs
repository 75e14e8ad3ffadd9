namespace Ombrel.Engine.Scene;

/// <summary>A world axis.</summary>
public enum Axis
{
    X,
    Y,
    Z,
}
