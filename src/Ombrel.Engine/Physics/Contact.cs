using System.Numerics;

namespace Ombrel.Engine.Physics;

/// <summary>
/// A solid contact as one side sees it: its own collider, the other collider, the first contact point and the
/// contact normal, which points from the other collider towards this side.
/// </summary>
public readonly record struct Contact(Collider Collider, Collider Other, Vector3 Point, Vector3 Normal);
