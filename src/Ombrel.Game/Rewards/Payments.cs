using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Game.Content;
using Ombrel.Game.Core;

namespace Ombrel.Game.Rewards;

/// <summary>
/// What the player sees of a payment: the amount rising where it was earned ("+8k") and coins flying to the money
/// counter. Presentation only: the money is paid by the caller, before.
/// </summary>
public static class Payments
{
    /// <summary>Seconds the coins of a payment take to reach the counter, the last of them included.</summary>
    public const float ShowSeconds = 1.2f;

    /// <summary>A payment earned at a world point (a strike, the creature).</summary>
    public static void Earned(Vector3 at, float amount, int coins = 1)
    {
        if (Feed() is not { } feed)
        {
            return;
        }
        feed.FloatGain(at, amount, GameContent.Gold);
        feed.CoinsFrom(at, coins);
    }

    /// <summary>A payment from a button (a claim, a bonus, a video's reward): coins fly from it to the counter.</summary>
    public static void FromButton(Ombrel.Engine.Scene.Node? button, int coins = 8)
    {
        if (Feed() is { } feed && button?.GetComponent<Ombrel.Engine.Ui.UiRect>() is { } rect)
        {
            feed.CoinsFromScreen(rect.ScreenRect.Center, coins);
        }
    }

    static Feedback? Feed() => GameManager.instance is { IsAlive: true, feedback: { IsAlive: true } feed } ? feed : null;
}
