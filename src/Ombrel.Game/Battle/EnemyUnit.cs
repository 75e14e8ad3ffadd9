using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;
using Ombrel.Game.Core;

namespace Ombrel.Game.Battle;

/// <summary>
/// A unit of the enemy squad standing in the active level layout: <see cref="Enemy"/> (dinosaur) and
/// <see cref="EnemyMan"/> (soldier). At start its level rises by the pass count and it joins the board manager's
/// enemies; in battle it seeks the nearest player unit, walks to it (dinosaurs), strikes once a second and dies
/// when a strike finds its bar empty. When no player unit is left it fails the level.
/// </summary>
public abstract class EnemyUnit : Component, IFrameTick, IWired
{
    public Node powerPanel = null!;
    public UiImage powerImage = null!;
    public float movementSpeed = 0.2f;
    public float maxHealth;
    public int levelNumber = 1;
    protected float attackTime = BattleTuning.StrikeInterval;
    public float currentHealth;
    protected Animator anim = null!;
    public bool dead;
    protected Node? targetPlayer;
    public Node? grave;

    /// <summary>The model holder, the unit's first child, with the collider shots hit.</summary>
    public Node modelHolder = null!;

    /// <summary>The animated model on the holder; it carries <see cref="anim"/>.</summary>
    public Node model = null!;

    /// <summary>A soldier's living look and fallen look, under its model (a dinosaur has neither).</summary>
    public Node? aliveLook;
    public Node? fallenLook;

    Action? spawnHitParticles;

    public virtual void Wire(WiringCheck check) => UnitParts.Require(check, powerPanel, powerImage, modelHolder, model);

    protected override void OnCreate() => WiringCheck.Verify(this);

    public abstract UnitKind Kind { get; }

    public Animator? Anim => anim;

    public Node? TargetPlayer => targetPlayer;

    /// <summary>The fixed text of the log line when this kind's fight step fails.</summary>
    protected abstract string FightFailureText { get; }

    protected abstract bool Boss { get; }

    protected override void OnStart()
    {
        var board = OmbrelGameManager.instance;
        levelNumber = levelNumber + board.sessionNumber - 1;
        anim = model.GetComponent<Animator>()!;
        maxHealth = levelNumber * BattleTuning.HealthPerLevel;
        currentHealth = maxHealth;
        if (Kind == UnitKind.Dinosaur)
        {
            movementSpeed = BattleMoves.WalkStep(levelNumber, Boss);
        }
        if (GetComponent<UnitBadge>() is { } badge)
        {
            badge.Level = levelNumber;
            badge.Height = PlayerUnit.BadgeHeight(levelNumber) * Node.LocalScale.Y;
        }
        board.enemies.Add(Node);
    }

    /// <summary>Shows the enemy's health bar (the battle button calls it for every enemy).</summary>
    public void StartFighting() => powerPanel.SetActive(true);

    public void Tick()
    {
        if (dead)
        {
            Die();
            return;
        }
        var board = OmbrelGameManager.instance;
        var flow = GameManager.instance;
        if (board == null || flow == null)
        {
            return;
        }
        if (!board.isFighting || flow.levelFailed)
        {
            if (Kind == UnitKind.Soldier && flow.levelFailed)
            {
                anim.Play("Victory");
            }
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
        if (board.players.Count == 0)
        {
            if (Kind == UnitKind.Dinosaur)
            {
                anim.Play("Victory");
            }
            flow.LevelFail();
            return;
        }
        var target = GetClosestPlayer(board.players);
        targetPlayer = target;
        BattleMoves.Turn(Node, target);
        if (Kind == UnitKind.Dinosaur && Vector3.Distance(BattleMoves.PositionOf(target), Position) > BattleTuning.EnemyDinoStrikeRange)
        {
            BattleMoves.StepTowards(Node, BattleMoves.PositionOf(target), movementSpeed);
            anim.Play("walk");
            attackTime = BattleTuning.StrikeInterval;
            return;
        }
        attackTime += World.Time.DeltaTime;
        if (attackTime > BattleTuning.StrikeInterval)
        {
            Attack();
            attackTime = 0f;
            PlayerOf(target).DeacreaseHealth(levelNumber * BattleTuning.DamagePerLevel);
        }
    }

    static PlayerUnit PlayerOf(Node target) =>
        (PlayerUnit?)target.GetComponent<DragAndDrop>() ?? target.GetComponent<DragAndDropMan>()
        ?? throw new InvalidOperationException($"{target.Path} is in the players list but carries no DragAndDrop or DragAndDropMan component; only player units may join that list.");

    /// <summary>
    /// The nearest player unit, painting every one yellow and the chosen one red. A failing search falls back to a
    /// random entry other than the last; a result that is no longer a live unit gives way to the first entry.
    /// </summary>
    public Node GetClosestPlayer(List<Node> players)
    {
        Node? found;
        try
        {
            found = Nearest(players);
        }
        catch (Exception e)
        {
            World.Log.Exception("Exception: ", e);
            found = players[World.Random.Range(0, players.Count - 1)];
        }
        if (found == null || !found.IsAlive || found.GetComponent<PlayerUnit>() == null)
        {
            return players[0];
        }
        return Nearest(players)!;
    }

    Node? Nearest(List<Node> players) => BattleMoves.Nearest(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(players), Position, Color.Yellow);

    /// <summary>Plays the kind's attack state and schedules the strike's effect.</summary>
    public void Attack()
    {
        anim.Play(AttackState);
        spawnHitParticles ??= SpawnHitParticles;
        Invoke("SpawnHitParticles", EffectDelay, spawnHitParticles);
    }

    protected abstract string AttackState { get; }

    protected abstract float EffectDelay { get; }

    public abstract void SpawnHitParticles();

    /// <summary>A strike: damage while some health is left; the strike that finds it used up kills the unit.</summary>
    public void DeacreaseHealth(float num)
    {
        // Health used up is what the bar's fill at zero or below meant: the bar now shows the last strike too.
        if (currentHealth / maxHealth <= 0f)
        {
            dead = true;
            BattleMoves.RemoveFirst(OmbrelGameManager.instance.enemies, Node);
            return;
        }
        currentHealth -= num;
        powerImage.FillAmount = HealthShown.Fill(currentHealth, maxHealth, levelNumber);
    }

    /// <summary>The kind's death sequence, run in each frame tick once <see cref="dead"/> is set.</summary>
    protected abstract void Die();
}
