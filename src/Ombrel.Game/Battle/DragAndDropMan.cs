using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Battle;

/// <summary>A soldier of the player's squad. Unlike the dinosaur it never walks, and it rewrites its cell key when sent back.</summary>
public sealed class DragAndDropMan : PlayerUnit
{
    public Template powerParticles = null!;
    public Node particleSpawningPosition = null!;

    public override UnitKind Kind => UnitKind.Soldier;

    public override void Wire(WiringCheck check)
    {
        base.Wire(check);
        UnitParts.RequireSoldier(check, grave, aliveLook, fallenLook, powerParticles, particleSpawningPosition);
    }

    protected override void OnReturned()
    {
        if (InitialParent != null)
        {
            World.Prefs.SetInt(SaveKeys.SoldierKey(InitialParent.Name), OwnLevel);
        }
    }

    public void SetManPrice() => LowerPrice();
}
