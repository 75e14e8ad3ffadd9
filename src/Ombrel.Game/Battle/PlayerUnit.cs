using System.Globalization;
using System.Numerics;
using Ombrel.Engine.Input;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;
using Ombrel.Game.Sound;

namespace Ombrel.Game.Battle;

/// <summary>
/// A unit of the player's squad standing in a board cell: its record, its placement at start, and the
/// dragging that moves, merges or returns it. <see cref="DragAndDrop"/> (dinosaur) and
/// <see cref="DragAndDropMan"/> (soldier) differ only where <see cref="Kind"/> says so.
/// </summary>
public abstract partial class PlayerUnit : Component, IPointerHandler, IFrameTick, IWired
{
    public Node? closestPosition;
    public Node powerPanel = null!;
    public bool afterMerge;
    public bool purchased;
    public UiImage powerImage = null!;
    public int levelNumber = 1;

    /// <summary>Levels the squad upgrade added for this level only: the cell keys keep <see cref="OwnLevel"/>.</summary>
    public int upgradeLevels;
    protected Node[] gridBoxes = [];
    public float movementSpeed = 0.2f;
    public float maxHealth = BattleTuning.HealthPerLevel;
    public float CurrentHealth;
    protected Node? initialParent;
    protected Node? targetPlayer;
    protected Vector3 mOffset;
    protected float mZCoord;
    protected Animator anim = null!;
    protected float attackTime = BattleTuning.StrikeInterval;
    public bool dead;
    public int indexNumber;
    public Node? grave;

    /// <summary>The model holder, the unit's first child: its collider takes the hits in battle.</summary>
    public Node modelHolder = null!;

    /// <summary>The animated model on the holder; it carries <see cref="anim"/>.</summary>
    public Node model = null!;

    /// <summary>A soldier's living look and fallen look, under its model (a dinosaur has neither).</summary>
    public Node? aliveLook;
    public Node? fallenLook;

    public abstract UnitKind Kind { get; }

    /// <summary>The unit's level without the squad upgrade: what its cell saves and what a merge builds on.</summary>
    public int OwnLevel => levelNumber - upgradeLevels;

    /// <summary>The cell the unit rests in.</summary>
    public Node? InitialParent => initialParent;

    public Animator? Anim => anim;

    protected static OmbrelGameManager Board => OmbrelGameManager.instance;

    string KeyOf(Node cell) => OmbrelGameManager.CellKey(Kind, cell);

    public virtual void Wire(WiringCheck check) => UnitParts.Require(check, powerPanel, powerImage, modelHolder, model);

    protected override void OnCreate() => WiringCheck.Verify(this);

    protected override void OnStart()
    {
        gridBoxes = Board.gridBoxes;
        var bought = Board.arriving.Remove(this);
        if (!afterMerge && !purchased && !bought)
        {
            foreach (var cell in gridBoxes)
            {
                if (cell.ChildCount == 0)
                {
                    closestPosition = cell;
                    BattleMoves.Paint(cell, Color.White);
                    break;
                }
            }
        }
        if (closestPosition == null)
        {
            World.Log.Error($"{Node.Name} has no cell to stand in: every cell is taken. Units are only bought while a cell is free.");
            return;
        }
        BattleMoves.Paint(closestPosition, Color.White);
        var at = closestPosition.Position;
        Position = new Vector3(at.X, GameContent.RestHeight, at.Z);
        initialParent = closestPosition;
        Node.SetParent(closestPosition);

        anim = model.GetComponent<Animator>()!;
        maxHealth = levelNumber * BattleTuning.HealthPerLevel;
        CurrentHealth = maxHealth;
        ShowLevel();
        OnPlaced();

        Board.players.Add(Node);
        indexNumber = Board.players.Count - 1;
        anim.Play("Apear");
    }

    /// <summary>Shows the level the unit fights at in the badge over it (the squad upgrade's levels included).</summary>
    public void ShowLevel()
    {
        if (GetComponent<UnitBadge>() is { } badge)
        {
            badge.Level = levelNumber;
            badge.Height = BadgeHeight(levelNumber);
        }
    }

    /// <summary>Just over the health bar, which hangs higher on bigger units.</summary>
    public static float BadgeHeight(int level) => 3.1f + (level * 0.08f);

    /// <summary>What a kind does once placed (the dinosaur sets its walking step).</summary>
    protected virtual void OnPlaced()
    {
    }

    /// <summary>The node of <paramref name="nodes"/> nearest to the unit; the first of equally near ones wins. It is painted red, the others white.</summary>
    public Node? GetclosestPosition(IReadOnlyList<Node> nodes) => BattleMoves.Nearest(BattleMoves.Span(nodes), Position, Color.White);

    // ---- dragging ----

    bool PointerOn => Node.GetComponent<Collider>() is { Enabled: true };

    public void OnPointerDown(Vector2 screen)
    {
        if (!PointerOn || World.MainCamera is not { } cam || !IsFinite(screen))
        {
            return;
        }
        var p = Position;
        mZCoord = cam.WorldToScreen(p)?.Z ?? 0f;
        // Only the height is kept: the unit is carried over the board point under the pointer, wherever on its
        // body it was taken, so the cell under the pointer is the cell it drops into.
        mOffset = new Vector3(0f, p.Y, 0f);
        MarkMergeTargets(true);
    }

    /// <summary>Outlines (or clears) the cells holding a unit this one could merge with, while it is held.</summary>
    void MarkMergeTargets(bool on)
    {
        foreach (var cell in gridBoxes)
        {
            if (cell.Renderer is not { } look)
            {
                continue;
            }
            var target = on && cell.ChildCount > 0 && CanMergeWith(cell);
            look.Outline = target ? MergeOutline : default;
        }
    }

    /// <summary>The outline of a cell a held unit can merge into.</summary>
    public static readonly Color MergeOutline = Color.FromRgb(255, 214, 64);

    public void OnPointerDrag(Vector2 screen)
    {
        if (!PointerOn || World.MainCamera is not { } cam || !IsFinite(screen))
        {
            return;
        }
        if (GroundPointAt(cam, screen) is not { } w || !float.IsFinite(w.X) || !float.IsFinite(w.Z))
        {
            return; // the pointer is above the horizon (or nowhere): keep the unit where it is
        }
        // Straight above the board point under the pointer: its shadow, its ring and the red cell lie under the
        // pointer, and the cell it drops into is the one the player points at.
        Position = new Vector3(w.X + mOffset.X, mOffset.Y + GameContent.DragLift, w.Z + mOffset.Z);
        closestPosition = GetclosestPosition(gridBoxes);
    }

    /// <summary>A pointer position that is not a finite point (a broken device or script) moves nothing.</summary>
    static bool IsFinite(Vector2 screen) => float.IsFinite(screen.X) && float.IsFinite(screen.Y);

    /// <summary>Where the pointer's ray meets the board's surface (the plane of the unit's cell).</summary>
    Vector3? GroundPointAt(Camera cam, Vector2 screen) => BoardPointAt(cam, screen, initialParent?.Position.Y ?? 0f);

    /// <summary>The board point under the pointer at a height: where the pointer's ray meets that horizontal plane.</summary>
    public static Vector3? BoardPointAt(Camera cam, Vector2 screen, float height) => cam.ScreenToPlane(screen, height);

    /// <summary>The world point under the pointer at the depth taken at the press.</summary>
    public Vector3 GetMouseAsWorldPoint()
    {
        var cam = World.MainCamera;
        return cam == null ? Vector3.Zero : cam.ScreenToWorld(new Vector3(World.Pointer.Position, mZCoord));
    }

    public void OnPointerUp(Vector2 screen)
    {
        MarkMergeTargets(false);
        if (!PointerOn || closestPosition == null || initialParent == null)
        {
            return;
        }
        var prefs = World.Prefs;
        var c = closestPosition;
        if (c.ChildCount == 0)
        {
            prefs.SetInt(KeyOf(initialParent), 0);
            initialParent = c;
            prefs.SetInt(KeyOf(c), OwnLevel);
        }
        else if (CanMergeWith(c))
        {
            var other = c.GetChild(0).GetComponent<PlayerUnit>()!;
            prefs.SetInt(KeyOf(initialParent), 0);
            RemoveFromPlayers(other.indexNumber);
            World.Destroy(other.Node);
            Board.AssignIndexes();
            RemoveFromPlayers(indexNumber);
            World.Destroy(Node);
            var next = OwnLevel + 1;
            var born = Kind == UnitKind.Dinosaur ? Board.SpawnAnimal(next, c, true, false) : Board.SpawnMan(next, c, true, false);
            if (born != null)
            {
                // The new unit flashes white as it appears, to a rising sound.
                if (born.model.Renderer is { } look)
                {
                    look.FlashAt = World.Time.Now;
                }
                if (SoundManager.instance is { } sounds)
                {
                    sounds.PlaySound(sounds.mergeSound);
                }
                if (upgradeLevels > 0)
                {
                    // The upgrade lasts the level: the merged unit carries it (its health follows at its start).
                    born.upgradeLevels = upgradeLevels;
                    born.levelNumber += upgradeLevels;
                }
            }
            prefs.SetInt(KeyOf(c), next);
            Board.CountMerge();
        }
        else
        {
            BattleMoves.Paint(c, Color.White);
            closestPosition = initialParent;
            OnReturned();
        }

        initialParent = closestPosition;
        var at = closestPosition.Position;
        Position = new Vector3(at.X, GameContent.RestHeight, at.Z);
        BattleMoves.Paint(closestPosition, Color.White);
        Node.SetParent(closestPosition);
    }

    /// <summary>Dropped back on its own cell or on a unit it cannot merge with.</summary>
    protected virtual void OnReturned()
    {
    }

    bool CanMergeWith(Node cell)
    {
        var first = cell.GetChild(0).GetComponent<PlayerUnit>();
        return first != null
            && first.Kind == Kind
            && first.levelNumber == levelNumber
            && first.upgradeLevels == upgradeLevels
            && cell != initialParent
            && OwnLevel + 1 <= Board.TemplatesOf(Kind).Length;
    }

    void RemoveFromPlayers(int index)
    {
        var players = Board.players;
        if (index >= 0 && index < players.Count)
        {
            players.RemoveAt(index);
        }
        else
        {
            World.Log.Error($"{Node.Name}: unit index {index.ToString(CultureInfo.InvariantCulture)} is outside the squad list of {players.Count.ToString(CultureInfo.InvariantCulture)}.");
        }
    }

    /// <summary>Lowers the shop price of this unit's kind by the factor 1.7 (nothing in the game calls it).</summary>
    protected void LowerPrice()
    {
        var board = Board;
        var dino = Kind == UnitKind.Dinosaur;
        var key = dino ? SaveKeys.DinoPrice : SaveKeys.ManPrice;
        var old = dino ? board.dinoStartingPrice : board.manStartingPrice;
        World.Prefs.SetFloat(key, old / GameContent.LowerPriceDivisor);
        var price = SavedMoney.ReadPrice(World, key, old);
        if (dino)
        {
            board.dinoStartingPrice = price;
        }
        else
        {
            board.manStartingPrice = price;
        }
        MoneyText.Show(GameManager.instance.moneyText, SavedMoney.Read(World, price));
    }
}
