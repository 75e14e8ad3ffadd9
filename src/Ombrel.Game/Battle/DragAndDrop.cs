using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Battle;

/// <summary>A dinosaur of the player's squad.</summary>
public sealed class DragAndDrop : PlayerUnit
{
    public override UnitKind Kind => UnitKind.Dinosaur;

    protected override void OnPlaced()
    {
        // The walking step follows the unit's own level; the squad upgrade leaves it as it was.
        movementSpeed = BattleMoves.WalkStep(OwnLevel);
        World.Log.Info(model.Name);
    }

    public void SetDinoPrice() => LowerPrice();
}
