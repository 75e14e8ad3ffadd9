using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Core;

namespace Ombrel.Game.Panels;

/// <summary>
/// Teaches merging when there is something to merge: while two equal units stand on the board, a hand drags one
/// onto the other, over and over, under the merging hint's text, until the player merges two units. It shows for a
/// player who has never merged (no unit of level 2 or more was ever made), and at the tutorial's merging start; it
/// waits while the tutorial's buying or battle hint is up, while a unit is held, during the battle and under a
/// panel. Neither the text nor the hand takes presses.
/// </summary>
public sealed class MergeLesson : Component, IFrameTick, IWired
{
    /// <summary>Seconds of one stroke of the hand: it rests on the first unit, carries it over, rests on the second.</summary>
    public const float StrokeSeconds = 2f;

    const float Rest = 0.35f;
    const float Carry = 1.1f;

    /// <summary>The hint's text box and the hand.</summary>
    public Node hint = null!;
    public Node hand = null!;
    public Tutorial tutorial = null!;

    /// <summary>The canvas of the level's panels: while one of them is up the lesson waits.</summary>
    public Node panels = null!;

    /// <summary>Screens of their own (the daily reward's): while one is shown the lesson waits.</summary>
    public Node[] screens = [];

    float shownFor;

    /// <summary>The units the hand drags from and onto while the lesson shows.</summary>
    public (PlayerUnit From, PlayerUnit Onto)? Pair { get; private set; }

    public void Wire(WiringCheck check)
    {
        check.Require(hint, nameof(hint));
        check.Require(hand, nameof(hand));
        check.Require(tutorial, nameof(tutorial));
        check.Require(panels, nameof(panels));
        check.RequireAll(screens, nameof(screens));
    }

    protected override void OnCreate() => WiringCheck.Verify(this);

    public void Tick()
    {
        Pair = Wanted() ? FindPair() : null;
        var on = Pair != null;
        if (!on)
        {
            shownFor = 0f;
        }
        hint.SetActive(on);
        hand.SetActive(on);
        if (Pair is { } pair && World.MainCamera is { } cam)
        {
            PlaceHand(cam, pair.From, pair.Onto);
            shownFor += World.Time.DeltaTime;
        }
    }

    bool Wanted()
    {
        if (OmbrelGameManager.instance is not { IsAlive: true } board || board.Merges > 0 || board.isFighting || World.Pointer.IsDown || PanelUp())
        {
            return false;
        }
        var tutorialUp = tutorial.Node.ActiveInHierarchy;
        if (tutorialUp && tutorial.ShownSet is 1 or 3)
        {
            return false;
        }
        var neverMerged = World.Prefs.GetInt(SaveKeys.CurrentDinoNumber, 1) <= 1 && World.Prefs.GetInt(SaveKeys.CurrentHeroNumber, 1) <= 1;
        return neverMerged || (tutorialUp && tutorial.ShownSet == 2);
    }

    bool PanelUp()
    {
        foreach (var screen in screens)
        {
            if (screen.ActiveSelf)
            {
                return true;
            }
        }
        for (var i = 0; i < panels.ChildCount; i++)
        {
            if (panels.GetChild(i).ActiveSelf)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first two equal units in board order that a drop would merge; the later one is carried onto the earlier.</summary>
    static (PlayerUnit, PlayerUnit)? FindPair()
    {
        var board = OmbrelGameManager.instance;
        var cells = board.gridBoxes;
        for (var i = 0; i < cells.Length; i++)
        {
            if (Standing(cells[i]) is not { } a || a.OwnLevel + 1 > board.TemplatesOf(a.Kind).Length)
            {
                continue;
            }
            for (var j = i + 1; j < cells.Length; j++)
            {
                if (Standing(cells[j]) is { } b && b.Kind == a.Kind && b.levelNumber == a.levelNumber && b.upgradeLevels == a.upgradeLevels)
                {
                    return (b, a);
                }
            }
        }
        return null;
    }

    static PlayerUnit? Standing(Node cell) =>
        cell.ChildCount > 0 && cell.GetChild(0).GetComponent<PlayerUnit>() is { dead: false, IsDestroying: false } unit && unit.InitialParent == cell ? unit : null;

    /// <summary>The hand's fingertip on the first unit's body, then moving to the second's, in strokes.</summary>
    void PlaceHand(Camera cam, PlayerUnit from, PlayerUnit onto)
    {
        if (hand.GetComponent<UiRect>() is not { } rect || hand.Parent?.GetComponent<UiRect>() is not { } parent ||
            cam.WorldToScreen(from.Position + Body) is not { } a || cam.WorldToScreen(onto.Position + Body) is not { } b)
        {
            return;
        }
        var t = shownFor % StrokeSeconds;
        var k = Math.Clamp((t - Rest) / Carry, 0f, 1f);
        k = k * k * (3f - (2f * k));
        var at = Vector2.Lerp(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), k);
        var scale = rect.CanvasScale;
        if (scale <= 0f)
        {
            return;
        }
        var area = parent.ScreenRect;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = (at - area.Min) / scale;
    }

    /// <summary>Where on a unit the hand takes it: its body, over its cell.</summary>
    static readonly Vector3 Body = new(0f, 0.8f, 0f);
}
