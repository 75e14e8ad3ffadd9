using System.Numerics;
using Ombrel.Engine.Input;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Core;
using Ombrel.Engine.Time;
using Ombrel.Game.Content;

namespace Ombrel.Game.Rewards;

/// <summary>
/// The flying bonus creature. It flies back and forth across the game scene, turning at x ≥ 15 and x ≤ −10 and
/// drifting in depth after each turn. A press offers a rewarded video; when the video pays out, the player gets
/// the dearer unit price and the creature is gone until the scene loads again.
/// Its node needs a collider for the press and a first child (the model holder) with an animator that has a
/// "Flying" state.
/// </summary>
public sealed class CatchDinoForRewards : Component, IFrameTick, IPointerHandler, IWired
{
    public const string FlyingState = "Flying";

    /// <summary>Set with the scene; no rule reads it.</summary>
    public Node[] dragons = [];

    /// <summary>World units a second along the creature's facing.</summary>
    public float speed = GameContent.FlyerSpeed;

    Animator? anim;
    bool isAlive;

    /// <summary>True from the start until the reward was paid.</summary>
    public bool IsFlying => isAlive;

    public void Wire(WiringCheck check)
    {
        check.RequireAll(dragons, nameof(dragons));
        check.Require(GetComponent<Ombrel.Engine.Physics.Collider>(), "the collider on its node");
        check.Require(Node.ChildCount > 0 ? Node.GetChild(0).GetComponent<Animator>() : null, "the animator on its first child");
    }

    protected override void OnCreate() => WiringCheck.Verify(this);

    protected override void OnStart()
    {
        activeDragon();
        StartRoutine(MoveAfterTime());
    }

    public void Tick() => Move();

    public void OnPointerDown(Vector2 screen) => RewardedOffer.Request(GiveReward);

    public void OnPointerDrag(Vector2 screen)
    {
    }

    public void OnPointerUp(Vector2 screen)
    {
    }

    public void activeDragon()
    {
        anim = Node.ChildCount > 0 ? Node.GetChild(0).GetComponent<Animator>() : null;
        if (anim == null)
        {
            World.Log.Error($"{Node.Path} has no animator on its first child; give the creature a model holder with an animator that has a \"{FlyingState}\" state.");
        }
        else
        {
            anim.Play(FlyingState);
        }
        isAlive = true;
    }

    IEnumerator<Wait> MoveAfterTime()
    {
        yield return Wait.Seconds(World.Random.Range(GameContent.FlyerFirstStepMin, GameContent.FlyerFirstStepMax));
        Move();
    }

    /// <summary>One step of the flight: turn and start a depth drift when past an end, then fly on along the facing.</summary>
    public void Move()
    {
        var x = Node.Position.X;
        if (x >= GameContent.FlyerRightEnd)
        {
            Node.Rotation = Rotations.Euler(0f, -90f, 0f);
            // A newer drift replaces one still running (a slow creature stays past an end for several frames).
            World.Tweens.Move(Node, Axis.Z, World.Random.Range(GameContent.FlyerRightDriftMin, GameContent.FlyerRightDriftMax), DriftTime());
            activeDragon();
        }
        else if (x <= GameContent.FlyerLeftEnd)
        {
            Node.Rotation = Rotations.Euler(0f, 90f, 0f);
            World.Tweens.Move(Node, Axis.Z, World.Random.Range(GameContent.FlyerLeftDriftMin, GameContent.FlyerLeftDriftMax), DriftTime());
            activeDragon();
        }
        Node.Position += Node.Forward * (speed * World.Time.DeltaTime);
    }

    float DriftTime() => World.Random.Range(GameContent.FlyerDriftTimeMin, GameContent.FlyerDriftTimeMax);

    /// <summary>The reward of a video; a late second report for the same creature pays nothing.</summary>
    void GiveReward()
    {
        if (!isAlive || !IsAlive || Node.IsDestroying)
        {
            return;
        }
        if (!BonusPayout.Pay(World, nameof(CatchDinoForRewards), out var amount))
        {
            return;
        }
        // "+N" where it was caught, and the coins fly from there.
        Payments.Earned(Position, amount, 8);
        isAlive = false;
        World.Destroy(Node);
    }
}
