using Ombrel.Game.Core;

namespace Ombrel.Game.Rewards;

/// <summary>A dinosaur level's card; follows "CurrentDinoNumber".</summary>
public sealed class DinoCard : UnitCard
{
    protected override UnitKind Kind => UnitKind.Dinosaur;

    protected override string LevelKey => SaveKeys.CurrentDinoNumber;
}
