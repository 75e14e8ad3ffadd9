/*
 * An immutable ray cast result, compared by collider, distance and point together.
 */
using System.Numerics;

namespace Ombrel.Engine.Physics;

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point);
