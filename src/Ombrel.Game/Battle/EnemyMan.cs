using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Content;
using Ombrel.Game.Core;

namespace Ombrel.Game.Battle;

/// <summary>An enemy soldier: never walks, shoots the nearest player unit from wherever it stands. Its node stays after its death.</summary>
public sealed class EnemyMan : EnemyUnit
{
    public Template powerParticles = null!;
    public Node particleSpawningPosition = null!;

    public override UnitKind Kind => UnitKind.Soldier;

    public override void Wire(WiringCheck check)
    {
        base.Wire(check);
        UnitParts.RequireSoldier(check, grave, aliveLook, fallenLook, powerParticles, particleSpawningPosition);
    }

    protected override string FightFailureText => "Error exception in EnemyMan Update: ";

    protected override bool Boss => false;

    protected override string AttackState => "Attack";

    protected override float EffectDelay => BattleTuning.SoldierEffectDelay;

    /// <summary>The shot, copied at the muzzle facing the muzzle's way and removed after 10 seconds.</summary>
    public override void SpawnHitParticles()
    {
        if (targetPlayer is { IsAlive: true })
        {
            EffectPool.Of(World).Spawn(powerParticles, particleSpawningPosition.Position, particleSpawningPosition.Rotation, BattleTuning.ShotTime);
        }
    }

    /// <summary>
    /// The animated model leaves the unit and shows its fallen look, the grave shows. The node stays, so this runs
    /// again every frame; once the model has left there is nothing more to change.
    /// </summary>
    protected override void Die()
    {
        anim.Play("Death");
        powerPanel.SetActive(false);
        if (model.Parent != null)
        {
            model.SetParent(null);
        }
        BattleMoves.ShowFallen(aliveLook!, fallenLook!);
        grave!.SetActive(true);
        if (GetComponent<UnitBadge>() is { } badge)
        {
            badge.Level = 0;
        }
    }
}
