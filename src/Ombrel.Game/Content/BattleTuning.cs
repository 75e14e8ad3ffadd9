using System.Numerics;
using Ombrel.Engine.Presentation;

namespace Ombrel.Game.Content;

/// <summary>The battle's tunable numbers: the fight, shots, effects, the reward needle, the clips. Rules live in code.</summary>
public static class BattleTuning
{
    // ---- the fight ----

    /// <summary>Strike rhythm: a unit strikes once the frame times it has summed exceed this many seconds.</summary>
    public const float StrikeInterval = 1f;

    /// <summary>Damage of one strike per unit level.</summary>
    public const int DamagePerLevel = 50;

    /// <summary>Health per unit level (the squad upgrade's raised levels too).</summary>
    public const int HealthPerLevel = 100;

    /// <summary>A dinosaur's walking step per frame below <see cref="FastWalkFromLevel"/>, and always a boss's.</summary>
    public const float SlowWalkStep = 0.16f;

    /// <summary>From this level on a dinosaur walks level × <see cref="WalkStepPerLevelPercent"/> / 100 a frame.</summary>
    public const int FastWalkFromLevel = 3;
    public const int WalkStepPerLevelPercent = 4;

    /// <summary>A player dinosaur strikes within this distance; soldiers strike from anywhere.</summary>
    public const float PlayerDinoStrikeRange = 2f;

    /// <summary>An enemy dinosaur strikes within this distance.</summary>
    public const float EnemyDinoStrikeRange = 3f;

    /// <summary>Seconds from a dinosaur's attack to its hit effect.</summary>
    public const float DinoEffectDelay = 0.5f;

    /// <summary>Seconds from a soldier's attack to its shot.</summary>
    public const float SoldierEffectDelay = 0.3f;

    /// <summary>How far above its target a player dinosaur's hit effect shows (an enemy's shows at the target).</summary>
    public const float PlayerHitEffectRise = 3f;

    /// <summary>Seconds a hit effect stays.</summary>
    public const float HitEffectTime = 2f;

    /// <summary>Seconds a shot that never hits anything flies before it is removed.</summary>
    public const float ShotTime = 10f;

    /// <summary>A strike pays level² × the level number × this into "Money" (and the same towards a dinosaur's level earnings).</summary>
    public const int StrikePayFactor = 2000;

    /// <summary>A soldier's strike counts level² × the level number × this towards the level's earnings.</summary>
    public const int SoldierEarningsFactor = 1000;

    /// <summary>Seconds from the end of the battle to its result panel.</summary>
    public const float ResultPanelDelay = 2f;

    // ---- shots ----

    /// <summary>World units a second a shot flies.</summary>
    public const float ShotSpeed = 24f;

    /// <summary>Aim in percent; 100 flies straight.</summary>
    public const float ShotAccuracy = 97f;

    /// <summary>The radius of a shot's collider.</summary>
    public const float ShotRadius = 0.15f;

    /// <summary>Where a soldier's muzzle sits on its model: in front of the body, so its shot starts clear of its own collider.</summary>
    public static readonly Vector3 MuzzlePosition = new(0f, 1.2f, 1.25f);

    // ---- effects: how long each emits (its duration, which also sets when a copy goes) and how long its particles live ----
    public const float HitEffectDuration = 0.2f;
    public const float HitEffectLifetime = 0.5f;
    public const float MuzzleFlashDuration = 0.1f;
    public const float MuzzleFlashLifetime = 0.1f;
    public const float ImpactDuration = 0.3f;
    public const float ImpactLifetime = 0.3f;
    public const float TrailDuration = 0.4f;
    public const float TrailLifetime = 0.3f;
    public const float ConfettiDuration = 2f;
    public const float ConfettiLifetime = 3f;
    public const float MergeEffectDuration = 0.6f;
    public const float MergeEffectLifetime = 1f;
    public const float LevelUpEffectDuration = 1f;
    public const float LevelUpEffectLifetime = 1.5f;
    public const float RewardEffectDuration = 0.8f;
    public const float RewardEffectLifetime = 1f;

    // ---- the reward needle ----

    /// <summary>The multipliers of the zones, left to right: a zone offers its multiplier times the money earned in the level.</summary>
    public static readonly IReadOnlyList<int> ZoneMultipliers = [2, 3, 5, 3, 2];

    /// <summary>A zone's size and the needle's, in reference units.</summary>
    public const float ZoneWidth = 130f;
    public const float ZoneHeight = 90f;
    public const float NeedleWidth = 12f;
    public const float NeedleHeight = 130f;

    /// <summary>Reference units a second: one sweep across the row takes a little over a second.</summary>
    public const float NeedleSpeed = 560f;

    /// <summary>
    /// The needle's contacts run in a corner of the world of their own, this far below the ground, so its colliders
    /// never meet units, shots or the pointer's rays.
    /// </summary>
    public const float NeedleRigDepth = -1000f;

    // ---- ambient ----

    /// <summary>Texture offsets a second the water scrolls by.</summary>
    public const float WaterScrollX = 0.05f;
    public const float WaterScrollY = 0.02f;

    /// <summary>Degrees a second the windmill's blades turn, and where the windmill stands.</summary>
    public const float WindmillSpeed = 45f;
    public static readonly Vector3 WindmillPosition = new(-9f, 0f, -6f);

    // ---- clips: name and length in seconds ----
    public static readonly AudioClip Win = new("win", 2.5f);
    public static readonly AudioClip Fail = new("fail", 2f);
    public static readonly AudioClip ItemPurchased = new("item-purchased", 0.4f);
    public static readonly AudioClip EnemyDeath = new("enemy-death", 0.8f);
    public static readonly AudioClip Projectile = new("projectile", 0.3f);
    public static readonly AudioClip ProjectileHit = new("projectile-hit", 0.3f);
    public static readonly AudioClip SoldiersUpgrade = new("soldiers-upgrade", 1.5f);

    /// <summary>A merge: a short rising sweep.</summary>
    public static readonly AudioClip Merge = new("merge", 0.45f);
    public static readonly AudioClip[] DinoHits = [new("dino-hit-1", 0.4f), new("dino-hit-2", 0.4f), new("dino-hit-3", 0.4f)];
    public static readonly AudioClip[] PowerHits = [new("power-hit-1", 0.4f), new("power-hit-2", 0.4f)];
    public static readonly AudioClip BattleMusic = new("battle-music", 16f);

    /// <summary>Checks the battle's numbers against what the rules need of them; each error names the item.</summary>
    public static IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        void Need(bool ok, string item, string rule)
        {
            if (!ok)
            {
                errors.Add($"{item} {rule}.");
            }
        }

        Need(StrikeInterval > 0f, "StrikeInterval", "must be above 0");
        Need(DamagePerLevel > 0 && HealthPerLevel > 0, "DamagePerLevel and HealthPerLevel", "must be above 0, or nobody ever falls");
        Need(SlowWalkStep > 0f && WalkStepPerLevelPercent > 0 && FastWalkFromLevel >= 1, "SlowWalkStep, WalkStepPerLevelPercent and FastWalkFromLevel", "must be above 0");
        Need(PlayerDinoStrikeRange > 0f && EnemyDinoStrikeRange > 0f, "The strike ranges", "must be above 0");
        Need(DinoEffectDelay >= 0f && SoldierEffectDelay >= 0f && ResultPanelDelay >= 0f, "The effect and result delays", "must not be negative");
        Need(HitEffectTime > 0f && ShotTime > 0f, "HitEffectTime and ShotTime", "must be above 0");
        Need(StrikePayFactor >= 0 && SoldierEarningsFactor >= 0, "StrikePayFactor and SoldierEarningsFactor", "must not be negative");
        Need(ShotSpeed > 0f && ShotRadius > 0f, "ShotSpeed and ShotRadius", "must be above 0");
        Need(ShotAccuracy >= 0f && ShotAccuracy <= 100f, "ShotAccuracy", "must be a percentage, 0 to 100");
        Need(ZoneMultipliers.Count > 0 && ZoneMultipliers.All(m => m > 0), "ZoneMultipliers", "must hold at least one multiplier, each above 0");
        Need(ZoneWidth > NeedleWidth && NeedleSpeed > 0f, "ZoneWidth and NeedleSpeed", "must be wider than the needle and above 0");
        AudioClip[] clips = [Win, Fail, ItemPurchased, EnemyDeath, Projectile, ProjectileHit, SoldiersUpgrade, Merge, BattleMusic, .. DinoHits, .. PowerHits];
        foreach (var clip in clips)
        {
            Need(clip.Length > 0f, $"The clip \"{clip.Name}\"", "must last above 0 seconds");
        }
        Need(DinoHits.Length > 0 && PowerHits.Length > 0, "DinoHits and PowerHits", "must hold at least one clip");
        return errors;
    }

    // ---- boss ----
    /// <summary>How much bigger the boss stands than a unit of its level.</summary>
    public const float BossScale = 1.4f;

    /// <summary>Where the boss's crown sits on its model, over the head.</summary>
    public static readonly Vector3 BossCrownPosition = new(0f, 2.0f, 0.62f);

    /// <summary>The crown's size on the boss's model.</summary>
    public const float BossCrownScale = 0.7f;
}
