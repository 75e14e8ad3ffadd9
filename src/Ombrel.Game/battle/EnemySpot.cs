using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Battle;

/// <summary>A place of an enemy layout: which enemy stands there and at what level.</summary>
public sealed class EnemySpot : Component
{
    public UnitKind kind;
    public int level = 1;
    public bool boss;
}
