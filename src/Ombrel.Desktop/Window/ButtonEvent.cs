using System.Numerics;

namespace Ombrel.Desktop.Window;

/// <summary>One press or release of the left mouse button, where the pointer was when it happened.</summary>
public readonly record struct ButtonEvent(bool Down, Vector2 Position);
