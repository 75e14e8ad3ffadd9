using Ombrel.Engine.Scene;

namespace Ombrel.Game.Ambient;

/// <summary>A marker a scene node can hold; it has no behaviour.</summary>
public sealed class GizmoVisualizer : Component
{
}
