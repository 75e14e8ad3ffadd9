using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;
using Ombrel.Game.Sound;

namespace Ombrel.Game.Battle;

/// <summary>
/// The battle side of a player unit: from <see cref="StartFight"/> on, each frame it seeks the nearest enemy,
/// walks to it (dinosaurs), strikes once a second, pays for every strike, and dies when a strike finds its bar empty.
/// </summary>
public abstract partial class PlayerUnit
{
    /// <summary>The log line's fixed text when a player unit's fight step fails (the same for both kinds).</summary>
    public const string FightFailureText = "Error exception in DragAndDrop Update: ";

    Action? spawnHitParticles;

    /// <summary>The unit's current opponent.</summary>
    public Node? TargetPlayer => targetPlayer;

    /// <summary>Puts the unit into battle mode: its health bar shows, dragging ends, the model holder's collider takes hits.</summary>
    public void StartFight()
    {
        powerPanel.SetActive(true);
        BattleMoves.SetCollider(Node, false);
        BattleMoves.SetCollider(modelHolder, true);
    }

    public void Tick()
    {
        if (dead)
        {
            Die();
            return;
        }
        var board = Board;
        var flow = GameManager.instance;
        if (board == null || flow == null || !board.isFighting || flow.levelComplete)
        {
            return;
        }
        try
        {
            Fight(board, flow);
        }
        catch (Exception e)
        {
            World.Log.Exception(FightFailureText, e);
        }
    }

    void Fight(OmbrelGameManager board, GameManager flow)
    {
        if (board.enemies.Count == 0)
        {
            if (Kind == UnitKind.Soldier)
            {
                anim.Play("Victory");
            }
            flow.levelComplete = true;
            flow.LevelComplete();
            return;
        }
        var target = GetclosestPosition(board.enemies)!;
        targetPlayer = target;
        if (Kind == UnitKind.Soldier)
        {
            BattleMoves.Turn(Node, target);
        }
        else if (Vector3.Distance(BattleMoves.PositionOf(target), Position) > BattleTuning.PlayerDinoStrikeRange)
        {
            BattleMoves.StepTowards(Node, BattleMoves.PositionOf(target), movementSpeed);
            BattleMoves.Turn(Node, target);
            anim.Play("Run");
            attackTime = BattleTuning.StrikeInterval;
            return;
        }
        attackTime += World.Time.DeltaTime;
        if (attackTime > BattleTuning.StrikeInterval)
        {
            Attack();
            attackTime = 0f;
            EnemyOf(target).DeacreaseHealth(levelNumber * BattleTuning.DamagePerLevel);
            PayForStrike(board, flow);
        }
    }

    static EnemyUnit EnemyOf(Node target) =>
        (EnemyUnit?)target.GetComponent<Enemy>() ?? target.GetComponent<EnemyMan>()
        ?? throw new InvalidOperationException($"{target.Path} is in the enemies list but carries no Enemy or EnemyMan component; only enemy units may join that list.");

    /// <summary>Plays the attack and schedules the strike's effect.</summary>
    public void Attack()
    {
        anim.Play("Attack");
        spawnHitParticles ??= SpawnHitParticles;
        Invoke("SpawnHitParticles", Kind == UnitKind.Dinosaur ? BattleTuning.DinoEffectDelay : BattleTuning.SoldierEffectDelay, spawnHitParticles);
    }

    /// <summary>The strike's effect: a dinosaur's hit at the target with a hit sound, a soldier's shot from its muzzle.</summary>
    public void SpawnHitParticles()
    {
        var target = targetPlayer;
        if (target == null || !target.IsAlive)
        {
            return;
        }
        if (Kind == UnitKind.Dinosaur)
        {
            EffectPool.Of(World).Spawn(Board.hitParticles, target.Position + new Vector3(0f, BattleTuning.PlayerHitEffectRise, 0f), Quaternion.Identity, BattleTuning.HitEffectTime);
            if (SoundManager.instance is { } sounds)
            {
                sounds.PlaySound(sounds.RandomizeClip(sounds.dinoHitSounds));
            }
        }
        else if (this is DragAndDropMan man)
        {
            var muzzle = man.particleSpawningPosition;
            EffectPool.Of(World).Spawn(man.powerParticles, muzzle.Position, muzzle.Rotation, BattleTuning.ShotTime);
        }
    }

    /// <summary>Every strike pays: level² × the level number × 2000 to "Money"; the counter gets 2000 (dinosaur) or 1000 (soldier).</summary>
    void PayForStrike(OmbrelGameManager board, GameManager flow)
    {
        var n = levelNumber;
        var l = World.Prefs.GetInt(SaveKeys.LevelNumber, 1);
        var paid = MathF.Truncate(StrikePay(n, l, BattleTuning.StrikePayFactor));
        var money = SavedMoney.Add(World, paid);
        var counted = Kind == UnitKind.Dinosaur ? BattleTuning.StrikePayFactor : BattleTuning.SoldierEarningsFactor;
        board.earnedMoneyCounter = SavedMoney.Sum(board.earnedMoneyCounter, StrikePay(n, l, counted));
        MoneyText.Show(flow.moneyText, money);
        Payments.Earned(Position + new Vector3(0f, BadgeHeight(levelNumber) + 0.6f, 0f), paid);
    }

    /// <summary>
    /// level² × (the level number × factor) in single precision. Both products are formed in 64-bit integers, so a
    /// level number in the millions pays its (large) amount instead of wrapping round to a negative one.
    /// </summary>
    public static float StrikePay(int unitLevel, int levelNumber, int factor) =>
        SavedMoney.Product((float)((long)unitLevel * unitLevel), (float)((long)levelNumber * factor));

    /// <summary>A strike: damage while some health is left; the strike that finds it used up kills the unit.</summary>
    public void DeacreaseHealth(float num)
    {
        // Health used up is what the bar's fill at zero or below meant: the bar now shows the last strike too.
        if (CurrentHealth / maxHealth <= 0f)
        {
            dead = true;
            BattleMoves.RemoveFirst(Board.players, Node);
            return;
        }
        CurrentHealth -= num;
        powerImage.FillAmount = HealthShown.Fill(CurrentHealth, maxHealth, levelNumber);
    }

    /// <summary>The death sequence, in the unit's next frame tick: the model (and a soldier's grave) stay in the scene, the unit goes.</summary>
    void Die()
    {
        anim.Play("Death");
        powerPanel.SetActive(false);
        BattleMoves.SetCollider(modelHolder, false);
        if (Kind == UnitKind.Dinosaur)
        {
            modelHolder.SetParent(null);
            World.Destroy(Node);
            return;
        }
        model.SetParent(null);
        // The grave hangs off the unit's node, which goes: it stays behind where the soldier fell, with the model.
        grave!.SetParent(null);
        World.Destroy(Node);
        BattleMoves.ShowFallen(aliveLook!, fallenLook!);
        grave.SetActive(true);
    }
}
