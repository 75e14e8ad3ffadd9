using System.Globalization;
using CorvaneStudio;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;
using Ombrel.Game.Panels;
using Ombrel.Game.Rewards;

namespace Ombrel.Game.Core;

/// <summary>
/// The level flow: which level is played, its title and progress bar, the active enemy layout, the money
/// counter, the panels around a level and the link buttons. The game scene is loaded afresh for every level,
/// so the start below rebuilds the level from the saved game alone.
/// </summary>
public sealed partial class GameManager : Component, IWired
{
    /// <summary>The current run's level flow (<see cref="GameRun"/>).</summary>
    public static GameManager instance
    {
        get => GameRun.CurrentOrNone?.flow!;
        set => GameRun.Current.flow = value;
    }

    /// <summary>Failed levels in a row in this app run (not saved).</summary>
    public static int levelFailedCounter
    {
        get => GameRun.Current.levelFailedCounter;
        set => GameRun.Current.levelFailedCounter = value;
    }

    public Node winPanal = null!;
    public Node failPanel = null!;
    public Template winConfettiParticles = null!;
    public UiText moneyText = null!;
    public UiText levlNumberText = null!;
    public bool levelComplete;
    public bool levelFailed;
    public Node offerForLevelFailed = null!;
    public Node bonusOfferPanel = null!;

    /// <summary>The HUD button that opens the bonus panel: one bonus a streak, so it goes once the bonus is taken.</summary>
    public Node? cashBonusButton;
    public Node subLevels = null!;
    public Sprite levelClearedSprite = null!;
    public Sprite levelNotClearedSprite = null!;

    /// <summary>The marker of the level being played: not cleared yet, so without the check of those behind it.</summary>
    public Sprite levelCurrentSprite = null!;
    public Node levelProgressBar = null!;
    public int currentLevel = 1;
    public int levelNumber = 1;

    /// <summary>The banner for short messages to the player, and the signs of gains (rising amounts, flying coins).</summary>
    public Toast? toast;
    public Rewards.Feedback? feedback;

    /// <summary>Where the link buttons lead.</summary>
    public LinkSettings links = new();

    public void Wire(WiringCheck check)
    {
        check.Require(winPanal, nameof(winPanal));
        check.Require(failPanel, nameof(failPanel));
        check.Require(winConfettiParticles, nameof(winConfettiParticles));
        check.Require(moneyText, nameof(moneyText));
        check.Require(levlNumberText, nameof(levlNumberText));
        check.Require(offerForLevelFailed, nameof(offerForLevelFailed));
        check.Require(bonusOfferPanel, nameof(bonusOfferPanel));
        check.Require(subLevels, nameof(subLevels));
        check.Require(levelClearedSprite, nameof(levelClearedSprite));
        check.Require(levelNotClearedSprite, nameof(levelNotClearedSprite));
        check.Require(levelCurrentSprite, nameof(levelCurrentSprite));
        check.Require(levelProgressBar, nameof(levelProgressBar));
    }

    protected override void OnCreate()
    {
        WiringCheck.Verify(this);
        GameRun.Of(World).flow = this;
    }

    protected override void OnStart()
    {
        var prefs = World.Prefs;
        World.Screen.SleepAllowed = false;

        levelNumber = prefs.GetInt(SaveKeys.LevelNumber, levelNumber);

        // Within each cycle of six levels the first p markers show as reached: those before the level played with
        // their check, the level played as the current one (not cleared yet). The last marker is left alone.
        var p = levelNumber <= GameContent.BossEvery ? levelNumber : levelNumber % GameContent.BossEvery;
        for (var i = 1; i < levelProgressBar.ChildCount; i++)
        {
            var marker = levelProgressBar.GetChild(i - 1).GetComponent<UiImage>();
            if (marker != null)
            {
                marker.Sprite = i < p ? levelClearedSprite : i == p ? levelCurrentSprite : levelNotClearedSprite;
            }
        }

        if (levelNumber % GameContent.BossEvery != 0)
        {
            levlNumberText.Text = "Level " + levelNumber.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            levelProgressBar.SetActive(false);
            levlNumberText.Text = "Boss Level";
        }

        // Play runs through every sub-level once, then loops from the loop's first sub-level to the last, one pass more each time.
        if (prefs.GetInt(SaveKeys.CurrentLevel, currentLevel) > subLevels.ChildCount)
        {
            prefs.SetInt(SaveKeys.CurrentLevel, GameContent.LoopFromSubLevel);
            prefs.SetInt(SaveKeys.SessionNumber, prefs.GetInt(SaveKeys.SessionNumber, 1) + 1);
        }
        currentLevel = prefs.GetInt(SaveKeys.CurrentLevel, currentLevel);
        if (currentLevel >= 1 && currentLevel <= subLevels.ChildCount)
        {
            subLevels.GetChild(currentLevel - 1).SetActive(true);
        }
        else
        {
            World.Log.Error($"No sub-level {currentLevel}: the layout container holds {subLevels.ChildCount}. Check \"CurrentLevel\" in the saved game.");
        }

        MoneyText.Show(moneyText, SavedMoney.Read(World, GameContent.LevelStartMoneyDefault));

        World.Log.Info(levelFailedCounter.ToString(CultureInfo.InvariantCulture));
        if (levelFailedCounter >= GameContent.FailedLevelsBeforeOffer)
        {
            levelFailedCounter = 0;
            offerForLevelFailed.SetActive(true);
        }

        CorvaneAds.Instance.LoadRewardedVideo();
    }

    /// <summary>The text every money label shows for an amount.</summary>
    public static string ConvertScore(float Score) => MoneyText.Convert(Score);

    /// <summary>Reads "Money" and shows it on the money counter.</summary>
    internal void RefreshMoney() => MoneyText.Show(moneyText, SavedMoney.Read(World));

    public void RateUS() => Open(links.AppPage(World.App.Identifier));

    public void MoreGames() => Open(links.DeveloperPage);

    public void PrivacyPolicy() => Open(links.PrivacyPolicyAddress);

    /// <summary>Opens a page in the browser; says so when it cannot (the log has the cause).</summary>
    void Open(string address)
    {
        if (!World.App.OpenUrl(address))
        {
            toast?.Show(Toast.NoBrowser);
        }
    }
}
