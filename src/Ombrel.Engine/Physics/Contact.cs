using System.Numerics;

namespace Ombrel.Engine.Physics;

/// <summary>
/// A solid contact as one side sees it: its own collider, the other collider, the first contact point and the
/// contact normal, which points from the other collider towards this side.
/// </summary>
public readonly record struct Contact(Collider Collider, Collider Other, Vector3 Point, Vector3 Normal)
{
    /// <summary>How many contact points the overlap test gives: one, the deepest.</summary>
    public int PointCount => 1;

    /// <summary>Contact point <paramref name="index"/>; only 0 exists.</summary>
    public Vector3 GetPoint(int index) => index == 0
        ? Point
        : throw new ArgumentOutOfRangeException(nameof(index), index, "A contact has one point (index 0); read Contact.Point.");
}
