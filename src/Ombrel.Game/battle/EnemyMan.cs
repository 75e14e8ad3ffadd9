using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Battle;

/// <summary>An enemy soldier: never walks, shoots the nearest player unit from wherever it stands. Its node stays after its death.</summary>
public sealed class EnemyMan : EnemyUnit
{
    public Template? powerParticles;
    public Node? particleSpawningPosition;

    public override UnitKind Kind => UnitKind.Soldier;

    protected override string FightFailureText => "Error exception in EnemyMan Update: ";

    protected override bool Boss => false;

    protected override string AttackState => "Attack";

    protected override float EffectDelay => 0.3f;

    /// <summary>The shot, copied at the muzzle facing the muzzle's way and removed after 10 seconds.</summary>
    public override void SpawnHitParticles()
    {
        if (targetPlayer is { IsAlive: true } && powerParticles != null && particleSpawningPosition != null)
        {
            World.Destroy(World.Instantiate(powerParticles, particleSpawningPosition.Position, particleSpawningPosition.Rotation), 10f);
        }
    }

    /// <summary>
    /// The animated model leaves the unit and shows its fallen look, the grave shows. The node stays, so this runs
    /// again every frame; once the model has left there is nothing more to change.
    /// </summary>
    protected override void Die()
    {
        anim?.Play("Death");
        powerPanel?.SetActive(false);
        var model = BattleMoves.AnimatedModel(Node);
        model?.SetParent(null);
        if (anim != null)
        {
            BattleMoves.ShowFallen(anim.Node);
        }
        grave?.SetActive(true);
    }
}
