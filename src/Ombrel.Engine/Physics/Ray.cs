/*
 * A ray whose direction may have any nonzero length, since GetPoint normalizes it before scaling
 * by distance.
 */
using System.Numerics;

namespace Ombrel.Engine.Physics;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Vector3.Normalize(Direction) * distance);
}
