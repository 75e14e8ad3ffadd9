using System.Globalization;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;

namespace DailyRewardSystem;

/// <summary>
/// The daily reward screen of the game scene. A reward is ready at the very first visit and then each time
/// <see cref="nextRewardDelay"/> hours have passed since the last claim; readiness is decided when the scene
/// loads. A claim pays the dearer unit price (not the list's amount: the list only picks the icon).
/// </summary>
public sealed class DailyRewards : Component, IFrameTick, IWired
{
    /// <summary>
    /// How "Reward_Claim_Datetime" is written and read: one pattern in every culture, so a change of the
    /// device's language or region between runs neither loses the claim time nor swaps day and month.
    /// </summary>
    public const string ClaimTimePattern = "yyyy-MM-dd'T'HH:mm:ss";

    public UiText coinsText = null!;
    public Node rewardsCanvas = null!;
    public UiButton openButton = null!;
    public UiButton closeButton = null!;
    public UiImage rewardImage = null!;
    public UiText rewardAmountText = null!;
    public UiButton claimButton = null!;
    public Node rewardsNotification = null!;
    public Node noMoreRewardsPanel = null!;
    public Sprite iconMetalsSprite = null!;
    public Sprite iconCoinsSprite = null!;
    public Sprite iconGemsSprite = null!;
    public RewardsDatabase rewardsDB = null!;
    public ParticleEffect fxMetals = null!;
    public ParticleEffect fxCoins = null!;
    public ParticleEffect fxGems = null!;
    /// <summary>What a ready reward shows (icon, amount, claim button): hidden while waiting, when the no-more-rewards panel takes its place.</summary>
    public Node rewardDisplay = null!;

    /// <summary>The waiting panel's countdown to the next reward ("Next reward in 22:59").</summary>
    public UiText nextRewardText = null!;
    public double nextRewardDelay = GameContent.NextRewardDelayHours;
    public float checkForRewardDelay = GameContent.CheckForRewardDelay;

    int nextRewardIndex;
    bool isRewardReady;
    DateTime nextRewardAt;
    long shownMinutes = long.MinValue;
    float shownAmount = float.NaN;

    /// <summary>True while a reward waits to be claimed.</summary>
    public bool IsRewardReady => isRewardReady;

    IPreferenceStore Prefs => World.Prefs;

    public static string FormatClaimTime(DateTime at) => at.ToString(ClaimTimePattern, CultureInfo.InvariantCulture);

    /// <summary>The time some hours on (or back), stopping at the calendar's first or last moment rather than failing.</summary>
    static DateTime AddHours(DateTime at, double hours)
    {
        var ticks = hours * TimeSpan.TicksPerHour;
        return ticks >= DateTime.MaxValue.Ticks - at.Ticks ? DateTime.MaxValue
            : ticks <= -at.Ticks ? DateTime.MinValue
            : at.AddTicks((long)ticks);
    }

    public static bool TryParseClaimTime(string text, out DateTime at) =>
        DateTime.TryParseExact(text, ClaimTimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out at);

    public void Wire(WiringCheck check)
    {
        check.Require(coinsText, nameof(coinsText));
        check.Require(rewardsCanvas, nameof(rewardsCanvas));
        check.Require(openButton, nameof(openButton));
        check.Require(closeButton, nameof(closeButton));
        check.Require(rewardImage, nameof(rewardImage));
        check.Require(rewardAmountText, nameof(rewardAmountText));
        check.Require(claimButton, nameof(claimButton));
        check.Require(rewardsNotification, nameof(rewardsNotification));
        check.Require(noMoreRewardsPanel, nameof(noMoreRewardsPanel));
        check.Require(iconMetalsSprite, nameof(iconMetalsSprite));
        check.Require(iconCoinsSprite, nameof(iconCoinsSprite));
        check.Require(iconGemsSprite, nameof(iconGemsSprite));
        check.Require(rewardsDB, nameof(rewardsDB));
        check.Require(fxMetals, nameof(fxMetals));
        check.Require(fxCoins, nameof(fxCoins));
        check.Require(fxGems, nameof(fxGems));
        check.Require(rewardDisplay, nameof(rewardDisplay));
        check.Require(nextRewardText, nameof(nextRewardText));
    }

    protected override void OnCreate() => WiringCheck.Verify(this);

    protected override void OnStart()
    {
        Initialize();
        StopAllRoutines();
        StartRoutine(CheckForRewards());
        if (RewardData.StartFirstTime == 0)
        {
            isRewardReady = true;
            ActivateReward();
        }
        if (!isRewardReady)
        {
            CheckReadiness();
        }
    }

    void Initialize()
    {
        nextRewardIndex = Prefs.GetInt(SaveKeys.NextRewardIndex, 0);
        UpdateCoinsTextUI();
        openButton.RemoveAllListeners();
        openButton.AddListener(OnOpenButtonClick);
        closeButton.RemoveAllListeners();
        closeButton.AddListener(OnCloseButtonClick);
        claimButton.RemoveAllListeners();
        claimButton.AddListener(OnClaimButtonClick);
        if (Prefs.GetString(SaveKeys.RewardClaimDatetime, "").Length == 0)
        {
            Prefs.SetString(SaveKeys.RewardClaimDatetime, FormatClaimTime(World.Clock.LocalNow));
        }
    }

    /// <summary>One readiness check when the scene loads; it is not repeated while the scene lives.</summary>
    IEnumerator<Wait> CheckForRewards()
    {
        if (!isRewardReady)
        {
            CheckReadiness();
        }
        yield return Wait.Seconds(checkForRewardDelay);
    }

    void CheckReadiness()
    {
        var now = World.Clock.LocalNow;
        var text = Prefs.GetString(SaveKeys.RewardClaimDatetime, FormatClaimTime(now));
        if (!TryParseClaimTime(text, out var claimed))
        {
            // Written by another build or edited by hand. Count the reward as ready and store the moment it
            // became ready, so it stays ready across reloads until it is claimed.
            World.Log.Warning($"\"{SaveKeys.RewardClaimDatetime}\" holds \"{text}\", not a time in the pattern {ClaimTimePattern}; the daily reward counts as ready and the key is rewritten.");
            Prefs.SetString(SaveKeys.RewardClaimDatetime, FormatClaimTime(AddHours(now, -nextRewardDelay)));
            ActivateReward();
            return;
        }
        if (claimed > now)
        {
            // Claimed while the clock was ahead and since set back: waiting until the clock catches up would hold
            // the reward back for as long as the clock was off. The claim counts as made now, so the wait is the
            // usual delay, and that moment is stored so it does not move on with every load.
            World.Log.Warning($"\"{SaveKeys.RewardClaimDatetime}\" holds {text}, later than the clock ({FormatClaimTime(now)}); the claim counts as made now.");
            claimed = now;
            Prefs.SetString(SaveKeys.RewardClaimDatetime, FormatClaimTime(now));
        }
        var hours = (now - claimed).TotalHours;
        nextRewardAt = AddHours(claimed, nextRewardDelay);
        if (hours >= nextRewardDelay)
        {
            ActivateReward();
        }
        else
        {
            DesactivateReward();
        }
    }

    void ActivateReward()
    {
        isRewardReady = true;
        noMoreRewardsPanel.SetActive(false);
        rewardDisplay.SetActive(true);
        rewardsNotification.SetActive(true);
        var reward = PendingReward();
        rewardImage.Sprite = reward.Type switch
        {
            RewardType.Metals => iconMetalsSprite,
            RewardType.Coins => iconCoinsSprite,
            _ => iconGemsSprite,
        };
        ShowAmount();
    }

    /// <summary>
    /// The amount a claim would pay now, as the claim reckons it: the prices change as the player buys, and equal
    /// prices pay the soldier's cut to a whole number.
    /// </summary>
    void ShowAmount()
    {
        if (OmbrelGameManager.instance is { IsAlive: true } board)
        {
            var amount = BonusPayout.Amount(board.dinoStartingPrice, board.manStartingPrice);
            if (amount != shownAmount)
            {
                shownAmount = amount;
                MoneyText.Show(rewardAmountText, amount);
            }
        }
    }

    void DesactivateReward()
    {
        isRewardReady = false;
        noMoreRewardsPanel.SetActive(true);
        rewardDisplay.SetActive(false);
        rewardsNotification.SetActive(false);
        ShowTimeLeft();
    }

    /// <summary>Keeps the waiting panel's countdown, or the ready reward's amount, current.</summary>
    public void Tick()
    {
        if (!isRewardReady && noMoreRewardsPanel.ActiveInHierarchy)
        {
            ShowTimeLeft();
        }
        else if (isRewardReady)
        {
            ShowAmount();
        }
    }

    /// <summary>
    /// "Next reward in 23 h 00 min" (in the last hour "in 59 min"), the minutes left counted up: the text changes
    /// once a minute and reads "1 min" in the last one. Hours and minutes are named, so it does not read as a time of day. Readiness is decided when a
    /// level loads, so once the time is up the panel says the next level brings it.
    /// </summary>
    void ShowTimeLeft()
    {
        var left = nextRewardAt - World.Clock.LocalNow;
        var minutes = left <= TimeSpan.Zero ? -1 : (long)Math.Ceiling(left.TotalMinutes);
        if (minutes == shownMinutes)
        {
            return;
        }
        shownMinutes = minutes;
        nextRewardText.Text = minutes < 0
            ? "Your next reward comes with the next level"
            : minutes >= 60
                ? string.Create(CultureInfo.InvariantCulture, $"Next reward in {minutes / 60} h {minutes % 60:00} min")
                : string.Create(CultureInfo.InvariantCulture, $"Next reward in {minutes} min");
    }

    /// <summary>The reward at "Next_Reward_Index"; an index outside the list falls back to the first reward.</summary>
    Reward PendingReward()
    {
        if (nextRewardIndex < 0 || nextRewardIndex >= rewardsDB.rewardsCount)
        {
            World.Log.Error($"\"{SaveKeys.NextRewardIndex}\" is {nextRewardIndex}, outside the reward list (0 to {rewardsDB.rewardsCount - 1}); the first reward is used. Set the key to a listed index or delete it.");
            return rewardsDB.GetReward(0);
        }
        return rewardsDB.GetReward(nextRewardIndex);
    }

    void UpdateCoinsTextUI() => coinsText.Text = GameData.Coins.ToString(CultureInfo.InvariantCulture);

    void OnOpenButtonClick() => rewardsCanvas.SetActive(true);

    void OnCloseButtonClick() => rewardsCanvas.SetActive(false);

    /// <summary>Pays and restarts the wait. It does not test readiness itself: while waiting the claim button is hidden with the rest of the reward display.</summary>
    void OnClaimButtonClick()
    {
        var reward = PendingReward();
        World.Log.Info("<color=yellow>" + reward.Type + " Claimed : </color>+" + reward.Amount.ToString(CultureInfo.InvariantCulture));
        fxCoins.Play();
        UpdateCoinsTextUI();
        var now = World.Clock.LocalNow;
        Prefs.SetString(SaveKeys.RewardClaimDatetime, FormatClaimTime(now));
        nextRewardAt = AddHours(now, nextRewardDelay);
        DailyRewardCoinsMoney();
        Payments.FromButton(claimButton.Node);
        DesactivateReward();
    }

    public void DailyRewardCoinsMoney()
    {
        if (!BonusPayout.Pay(World, nameof(DailyRewards), out _))
        {
            return;
        }
        World.Log.Info("MoneyIsAdded");
        RewardData.StartFirstTime = 1;
    }
}
