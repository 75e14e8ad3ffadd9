using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;

namespace Ombrel.Game.Rewards;

/// <summary>
/// The needle's swing: moves its node back and forth along x between two ends at a steady speed, every frame,
/// turning at each end. The node's own x carries its collider across the zones' trigger volumes; the UI
/// rectangle, when there is one, follows so the needle is drawn where it touches. It stands still while a reward
/// button has frozen the offer (also when no video was ready), until the zones open the offer again.
/// </summary>
public sealed class NeedleSweep : Component, IFrameTick
{
    /// <summary>Left and right ends of the swing, in the node's local units.</summary>
    public float from = -300f;
    public float to = 300f;

    /// <summary>Local units per second.</summary>
    public float speed = 600f;

    /// <summary>+1 while moving towards <see cref="to"/>, −1 on the way back.</summary>
    public int direction = 1;

    UiRect? rect;

    protected override void OnStart()
    {
        rect = GetComponent<UiRect>();
        if (to < from)
        {
            World.Log.Error($"{Node.Path}: the needle's swing runs from {from} to {to}; 'from' must not exceed 'to'. Swapping them.");
            (from, to) = (to, from);
        }
        Place(Math.Clamp(Node.LocalPosition.X, from, to));
    }

    public void Tick()
    {
        if (RandomRewardPrice.rewardButtonPressed)
        {
            // The offer is frozen: the needle stops with it, so it keeps pointing at the zone whose offer stands.
            return;
        }
        var x = Node.LocalPosition.X + (direction * speed * World.Time.DeltaTime);
        if (x >= to)
        {
            x = to;
            direction = -1;
        }
        else if (x <= from)
        {
            x = from;
            direction = 1;
        }
        Place(x);
    }

    void Place(float x)
    {
        Node.LocalPosition = Node.LocalPosition with { X = x };
        if (rect != null)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
        }
    }
}
