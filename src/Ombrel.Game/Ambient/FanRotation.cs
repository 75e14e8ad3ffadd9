using System.Numerics;
using Ombrel.Engine.Scene;

namespace Ombrel.Game.Ambient;

/// <summary>Spins its node about its own forward (local z) axis, in degrees per second.</summary>
public sealed class FanRotation : Component, IFrameTick
{
    public float rotSpeed = 1f;

    public void Tick()
    {
        var angle = rotSpeed * World.Time.DeltaTime * (MathF.PI / 180f);
        Node.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle), Node.LocalRotation);
    }
}
