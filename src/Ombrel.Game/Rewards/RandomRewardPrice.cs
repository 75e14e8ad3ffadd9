using Ombrel.Engine.Physics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Time;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;
using Ombrel.Game.Core;

namespace Ombrel.Game.Rewards;

/// <summary>
/// A zone of the reward needle's row. When the needle (a collider tagged "Needle") begins to touch the zone's
/// trigger volume, the zone offers its multiplier times the money earned in the level, unless a reward button
/// has frozen the offer. The offer is shared by all zones and outlives scene loads.
/// </summary>
public sealed class RandomRewardPrice : Component, ITriggerHandler, IWired
{
    public const string NeedleTag = "Needle";

    /// <summary>The current offer in whole money units, kept as a money amount so that a large offer is paid in full.</summary>
    public static float randomPrice
    {
        get => GameRun.Current.randomPrice;
        set => GameRun.Current.randomPrice = value;
    }

    /// <summary>Set by the multiplied-reward buttons: while true the needle no longer changes the offer.</summary>
    public static bool rewardButtonPressed
    {
        get => GameRun.Current.rewardButtonPressed;
        set => GameRun.Current.rewardButtonPressed = value;
    }

    public UiText priceText = null!;
    public int multiplier = 1;

    public void Wire(WiringCheck check) => check.Require(priceText, nameof(priceText));

    protected override void OnCreate() => WiringCheck.Verify(this);

    protected override void OnStart() => rewardButtonPressed = false;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag != NeedleTag || rewardButtonPressed)
        {
            return;
        }
        randomPrice = Offer(OmbrelGameManager.instance.earnedMoneyCounter, multiplier);
        MoneyText.Show(priceText, randomPrice);
    }

    /// <summary>
    /// The earned money truncated toward zero times the multiplier, computed as money: an offer beyond the integer
    /// range is offered and paid as it is (no cap near 2.1 billion), and only one beyond the float range stops at the
    /// largest finite amount. Unknown earnings (NaN) offer nothing; a negative zero offers a plain 0.
    /// </summary>
    public static float Offer(float earned, int multiplier) =>
        SavedMoney.Product(SavedMoney.Finite(MathF.Truncate(earned)), multiplier) + 0f;

    /// <summary>Offers a random share of the earned money every 0.2 seconds while the zone is active; nothing in the game starts it.</summary>
    IEnumerator<Wait> RandomizePrice()
    {
        var earned = OmbrelGameManager.instance.earnedMoneyCounter;
        randomPrice = Offer(World.Random.Range(0f, earned), 1);
        MoneyText.Show(priceText, randomPrice);
        yield return Wait.Seconds(GameContent.RandomOfferInterval);
        StartRoutine(RandomizePrice());
    }

    /// <summary>Starts the randomizing routine (for a panel that wants a random offer instead of the needle).</summary>
    public void StartRandomizing() => StartRoutine(RandomizePrice());
}
