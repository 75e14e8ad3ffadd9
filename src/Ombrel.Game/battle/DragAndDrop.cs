using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Battle;

/// <summary>A dinosaur of the player's squad.</summary>
public sealed class DragAndDrop : PlayerUnit
{
    public override UnitKind Kind => UnitKind.Dinosaur;

    protected override void OnPlaced(Node? model)
    {
        // The walking step follows the unit's own level; the squad upgrade leaves it as it was.
        movementSpeed = OwnLevel < 3 ? 0.16f : OwnLevel * 4 / 100f;
        World.Log.Info(model?.Name ?? "");
    }

    public void SetDinoPrice() => LowerPrice();
}
