using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;
using Ombrel.Game.Sound;

namespace Ombrel.Game.Battle;

/// <summary>An enemy dinosaur: walks to the nearest player unit and bites within range.</summary>
public sealed class Enemy : EnemyUnit
{
    /// <summary>A boss: only its walking step depends on it (always the slow step).</summary>
    public bool boss;

    public override UnitKind Kind => UnitKind.Dinosaur;

    protected override string FightFailureText => "Error exception in Enemy Update: ";

    protected override bool Boss => boss;

    protected override string AttackState => "attack";

    protected override float EffectDelay => BattleTuning.DinoEffectDelay;

    /// <summary>The bite's effect at the target; the hit sound plays even when the target is already gone.</summary>
    public override void SpawnHitParticles()
    {
        var board = OmbrelGameManager.instance;
        if (targetPlayer is { IsAlive: true } target)
        {
            EffectPool.Of(World).Spawn(board.hitParticles, target.Position, Quaternion.Identity, BattleTuning.HitEffectTime);
        }
        if (SoundManager.instance is { } sounds)
        {
            sounds.PlaySound(sounds.RandomizeClip(sounds.dinoHitSounds));
        }
    }

    /// <summary>The model holder leaves the unit and stays where it fell, playing "Death"; the unit's node goes.</summary>
    protected override void Die()
    {
        anim.Play("Death");
        powerPanel.SetActive(false);
        modelHolder.SetParent(null);
        World.Destroy(Node);
    }
}
