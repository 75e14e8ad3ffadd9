using System.Numerics;

namespace Ombrel.Desktop.Render;

/// <summary>A unit's level badge as the world pass collects it: where it floats in the world, its number, and whether it is an enemy's.</summary>
public readonly record struct LevelBadge(Vector3 At, int Number, bool Enemy);
