using Ombrel.Game.Core;

namespace Ombrel.Game.Rewards;

/// <summary>A soldier level's card; follows "CurrentHeroNumber".</summary>
public sealed class HeroCard : UnitCard
{
    protected override UnitKind Kind => UnitKind.Soldier;

    protected override string LevelKey => SaveKeys.CurrentHeroNumber;
}
