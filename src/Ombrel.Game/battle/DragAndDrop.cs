using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Battle;

/// <summary>A dinosaur of the player's squad.</summary>
public sealed class DragAndDrop : PlayerUnit
{
    public override UnitKind Kind => UnitKind.Dinosaur;

    protected override void OnPlaced(Node? model)
    {
        movementSpeed = levelNumber < 3 ? 0.16f : levelNumber * 4 / 100f;
        World.Log.Info(model?.Name ?? "");
    }

    public void SetDinoPrice() => LowerPrice();
}
