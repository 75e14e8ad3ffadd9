using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;

namespace Ombrel.Game.Battle;

/// <summary>
/// The battle side of a player unit: from <see cref="StartFight"/> on, each frame it seeks the nearest enemy,
/// walks to it (dinosaurs), strikes once a second, pays for every strike, and dies when a strike finds its bar empty.
/// </summary>
public abstract partial class PlayerUnit
{
    /// <summary>A player dinosaur strikes within this distance; soldiers strike from anywhere.</summary>
    public const float DinoStrikeRange = 2f;

    /// <summary>The log line's fixed text when a player unit's fight step fails (the same for both kinds).</summary>
    public const string FightFailureText = "Error exception in DragAndDrop Update: ";

    Action? spawnHitParticles;

    /// <summary>The unit's current opponent.</summary>
    public Node? TargetPlayer => targetPlayer;

    /// <summary>Puts the unit into battle mode: its health bar shows, dragging ends, the model holder's collider takes hits.</summary>
    public void StartFight()
    {
        powerPanel?.SetActive(true);
        BattleMoves.SetCollider(Node, false);
        BattleMoves.SetCollider(BattleMoves.ModelHolder(Node), true);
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
                anim?.Play("Victory");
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
        else if (Vector3.Distance(BattleMoves.PositionOf(target), Position) > DinoStrikeRange)
        {
            BattleMoves.StepTowards(Node, BattleMoves.PositionOf(target), movementSpeed);
            BattleMoves.Turn(Node, target);
            anim?.Play("Run");
            attackTime = 1f;
            return;
        }
        attackTime += World.Time.DeltaTime;
        if (attackTime > BattleMoves.StrikeInterval)
        {
            Attack();
            attackTime = 0f;
            EnemyOf(target).DeacreaseHealth(levelNumber * BattleMoves.DamagePerLevel);
            PayForStrike(board, flow);
        }
    }

    static EnemyUnit EnemyOf(Node target) =>
        (EnemyUnit?)target.GetComponent<Enemy>() ?? target.GetComponent<EnemyMan>()
        ?? throw new InvalidOperationException($"{target.Path} is in the enemies list but carries no Enemy or EnemyMan component; only enemy units may join that list.");

    /// <summary>Plays the attack and schedules the strike's effect.</summary>
    public void Attack()
    {
        anim?.Play("Attack");
        spawnHitParticles ??= SpawnHitParticles;
        Invoke("SpawnHitParticles", Kind == UnitKind.Dinosaur ? 0.5f : 0.3f, spawnHitParticles);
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
            if (Board.hitParticles is { } hit)
            {
                World.Destroy(World.Instantiate(hit, target.Position + new Vector3(0f, 3f, 0f), Quaternion.Identity), 2f);
            }
            if (SoundManager.instance is { } sounds)
            {
                sounds.PlaySound(sounds.RandomizeClip(sounds.dinoHitSounds));
            }
        }
        else if (this is DragAndDropMan { powerParticles: { } shot, particleSpawningPosition: { } muzzle })
        {
            World.Destroy(World.Instantiate(shot, muzzle.Position, muzzle.Rotation), 10f);
        }
    }

    /// <summary>Every strike pays: level² × the level number × 2000 to "Money"; the counter gets 2000 (dinosaur) or 1000 (soldier).</summary>
    void PayForStrike(OmbrelGameManager board, GameManager flow)
    {
        var n = levelNumber;
        var l = World.Prefs.GetInt(SaveKeys.LevelNumber, 1);
        var money = SavedMoney.Add(World, MathF.Truncate(StrikePay(n, l, 2000)));
        l = World.Prefs.GetInt(SaveKeys.LevelNumber, 1);
        board.earnedMoneyCounter = SavedMoney.Sum(board.earnedMoneyCounter, StrikePay(n, l, Kind == UnitKind.Dinosaur ? 2000 : 1000));
        flow.moneyText.Text = GameManager.ConvertScore(money);
    }

    /// <summary>
    /// level² × (the level number × factor) in single precision. Both products are formed in 64-bit integers, so a
    /// level number in the millions pays its (large) amount instead of wrapping round to a negative one.
    /// </summary>
    public static float StrikePay(int unitLevel, int levelNumber, int factor) =>
        SavedMoney.Product((float)((long)unitLevel * unitLevel), (float)((long)levelNumber * factor));

    /// <summary>A strike: damage while the bar has some left; the strike that finds it empty kills the unit.</summary>
    public void DeacreaseHealth(float num)
    {
        // The bar's fill is the health the unit shows; a unit built without a bar goes by its health.
        if ((powerImage?.FillAmount ?? (CurrentHealth / maxHealth)) <= 0f)
        {
            dead = true;
            BattleMoves.RemoveFirst(Board.players, Node);
            return;
        }
        CurrentHealth -= num;
        if (powerImage != null)
        {
            powerImage.FillAmount = CurrentHealth / maxHealth;
        }
    }

    /// <summary>The death sequence, in the unit's next frame tick: the model stays in the scene playing "Death", the unit goes.</summary>
    void Die()
    {
        anim?.Play("Death");
        powerPanel?.SetActive(false);
        var holder = BattleMoves.ModelHolder(Node);
        BattleMoves.SetCollider(holder, false);
        if (Kind == UnitKind.Dinosaur)
        {
            holder?.SetParent(null);
            World.Destroy(Node);
            return;
        }
        var model = BattleMoves.AnimatedModel(Node);
        model?.SetParent(null);
        World.Destroy(Node);
        if (model != null)
        {
            BattleMoves.ShowFallen(model);
        }
        grave?.SetActive(true);
    }
}
