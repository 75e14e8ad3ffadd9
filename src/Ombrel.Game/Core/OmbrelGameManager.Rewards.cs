using System.Globalization;
using System.Numerics;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Rewards;
using Ombrel.Game.Sound;

namespace Ombrel.Game.Core;

/// <summary>
/// The rewards behind a rewarded video (the multiplied reward of the result panels, the squad upgrade) and the
/// cash bonus. Nothing is paid before the ad service calls back, and nothing happens when it never does.
/// </summary>
public sealed partial class OmbrelGameManager
{
    // ---- the multiplied reward ----

    /// <summary>The win panel's reward button: the offer freezes, then the video; its reward adds the offer and moves on.</summary>
    public void DoubleRewardWithRewardedAd() => RequestMultipliedReward(DoubleReward);

    /// <summary>The fail panel's reward button: as on the win panel, but the reward replays the level.</summary>
    public void DoubleRewardWithRewardedAdAfterFail() => RequestMultipliedReward(DoubleRewardAfterFail);

    void RequestMultipliedReward(Action reward)
    {
        if (offerPaid)
        {
            World.Log.Info("The offer is already paid; the press is ignored.");
            return;
        }
        RandomRewardPrice.rewardButtonPressed = true;
        World.Log.Info(RandomRewardPrice.rewardButtonPressed.ToString() + "And Price IS " + RandomRewardPrice.randomPrice.ToString("0", CultureInfo.InvariantCulture));
        RewardedOffer.Request(reward);
    }

    void DoubleReward() => PayOfferThenLeave(winEarnedMoneyText, GameManager.instance.NextLevel);

    void DoubleRewardAfterFail() => PayOfferThenLeave(failEarnedMoneyText, GameManager.instance.Restart);

    /// <summary>The result panel's offer was paid: it is taken once.</summary>
    bool offerPaid;

    /// <summary>
    /// Pays the offer at once, as the video's reward comes; the level is left only once the player has seen the
    /// gain: after the video is closed, the coins fly from the panel's amount and the counter rolls up.
    /// </summary>
    void PayOfferThenLeave(Engine.Ui.UiText earned, Action leave)
    {
        offerPaid = true;
        AddOffer();
        Payments.FromButton(earned.Node);
        StartRoutine(LeaveAfterTheGain(leave));
    }

    IEnumerator<Engine.Time.Wait> LeaveAfterTheGain(Action leave)
    {
        while (AdCover.Up)
        {
            yield return Engine.Time.Wait.NextFrame;
        }
        yield return Engine.Time.Wait.Seconds(Payments.ShowSeconds);
        leave();
    }

    /// <summary>Adds the offer as it stood when the button was pressed; nothing is doubled.</summary>
    void AddOffer()
    {
        World.Log.Info("Current Money is: " + SavedMoney.Read(World).ToString(CultureInfo.InvariantCulture));
        SavedMoney.Add(World, RandomRewardPrice.randomPrice);
        World.Log.Info("After Ad Money is: " + SavedMoney.Read(World).ToString(CultureInfo.InvariantCulture));
        GameManager.instance.RefreshMoney();
    }

    // ---- the squad upgrade ----

    public void UpgradeSoldiersWithRewarded() => RewardedOffer.Request(LevelUpSoldiers);

    /// <summary>
    /// Every unit on the board gains ten levels, with full health for its new level, for the rest of this level:
    /// nothing is saved, so the next load brings the saved levels back. The shop closes until then.
    /// </summary>
    public void LevelUpSoldiers()
    {
        squadUpgraded = true;
        dinoBuyBtnAd.SetActive(false);
        dinoBuyBtnPrice.SetActive(false);
        manBuyBtnPrice.SetActive(false);
        manBuyBtnAd.SetActive(false);
        foreach (var cell in gridBoxes)
        {
            if (cell.ChildCount == 0)
            {
                continue;
            }
            var first = cell.GetChild(0);
            PlayerUnit? unit = first.GetComponent<DragAndDrop>();
            unit ??= first.GetComponent<DragAndDropMan>();
            if (unit == null)
            {
                continue;
            }
            unit.levelNumber += GameContent.UpgradeLevels;
            unit.upgradeLevels += GameContent.UpgradeLevels;
            unit.maxHealth = unit.levelNumber * BattleTuning.HealthPerLevel;
            unit.CurrentHealth = unit.levelNumber * BattleTuning.HealthPerLevel;
            unit.ShowLevel();
        }
        if (SoundManager.instance is { } sounds)
        {
            sounds.PlaySound(sounds.soldiersUpgradeSound);
        }
        if (gridBoxes.Length > 0 && gridBoxes[0].Parent is { } holder)
        {
            var effect = World.Instantiate(levelUpParticles, holder.Position + new Vector3(0f, GameContent.UpgradeEffectRise, 0f), Quaternion.Identity);
            World.Destroy(effect, GameContent.UpgradeEffectTime);
        }
    }

    // ---- the cash bonus ----

    /// <summary>What the next cash bonus pays: the shop reward of the kind whose turn it is. Its button shows this amount.</summary>
    public float NextCashBonus => ShopReward(ishuman ? UnitKind.Soldier : UnitKind.Dinosaur);

    /// <summary>1.1 times a unit's price and a unit, alternately a free soldier and a bought dinosaur; the win streak ends.</summary>
    public void CashBonus()
    {
        SavedMoney.Add(World, NextCashBonus);
        if (ishuman)
        {
            SpawnManButtonOnBonus();
            ishuman = false;
        }
        else
        {
            SpawnAnimalButton();
            ishuman = true;
        }
        continuesWin = 0;
    }
}
