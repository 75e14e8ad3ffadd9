using System.Numerics;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Physics;

/// <summary>A moving body. A kinematic body is moved by code only; a non-kinematic one moves with its velocity.</summary>
public sealed class RigidBody : Component
{
    public bool IsKinematic { get; set; }

    public Vector3 Velocity { get; set; }

    /// <summary>The physics step that last moved the body by its velocity (a body with several colliders moves once).</summary>
    internal long IntegratedStep { get; set; }
}
