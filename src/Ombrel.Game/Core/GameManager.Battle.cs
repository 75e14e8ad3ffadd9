using System.Numerics;
using CorvaneStudio;
using Ombrel.Engine.Scene;
using Ombrel.Game.Content;
using Ombrel.Game.Rewards;
using Ombrel.Game.Sound;

namespace Ombrel.Game.Core;

/// <summary>The end of a level: won or lost, the result panels two seconds later, and leaving for the next level or a retry.</summary>
public sealed partial class GameManager
{
    /// <summary>Set once the level is being left, so a second press of next or retry cannot skip a level.</summary>
    bool leaving;

    /// <summary>The level is won: the win sound, confetti, the win panel in two seconds; the failed-level count starts over.</summary>
    public void LevelComplete()
    {
        SoundManager.instance?.PlaySound(SoundManager.instance.winSound);
        Invoke("LevelCompletePanelAppear", BattleTuning.ResultPanelDelay, LevelCompletePanelAppear);
        World.Instantiate(winConfettiParticles, Node.Position + new Vector3(0f, GameContent.ConfettiRise, 0f), Quaternion.Identity);
        levelFailedCounter = 0;
    }

    /// <summary>The level is lost (the first call of a level counts): the fail sound and the fail panel in two seconds; the win streak ends.</summary>
    public void LevelFail()
    {
        if (levelFailed)
        {
            return;
        }
        levelFailed = true;
        SoundManager.instance?.PlaySound(SoundManager.instance.failSound);
        levelFailedCounter++;
        Invoke("LevelFailPanelAppear", BattleTuning.ResultPanelDelay, LevelFailPanelAppear);
        OmbrelGameManager.continuesWin = 0;
    }

    public void LevelCompletePanelAppear() => ShowResult(OmbrelGameManager.instance.winEarnedMoneyText, winPanal);

    public void LevelFailPanelAppear() => ShowResult(OmbrelGameManager.instance.failEarnedMoneyText, failPanel);

    void ShowResult(Engine.Ui.UiText earnedText, Node panel)
    {
        MoneyText.Show(earnedText, OmbrelGameManager.instance.earnedMoneyCounter);
        panel.SetActive(true);
        CorvaneAds.Instance.ShowInterstitial(GameContent.AdSlot);
    }

    /// <summary>On to the next level: both level counters rise by one and the game scene reloads.</summary>
    public void NextLevel()
    {
        if (leaving)
        {
            World.Log.Info("The level is already being left; the press is ignored.");
            return;
        }
        leaving = true;
        var prefs = World.Prefs;
        prefs.SetInt(SaveKeys.CurrentLevel, Next(prefs.GetInt(SaveKeys.CurrentLevel, currentLevel)));
        prefs.SetInt(SaveKeys.LevelNumber, Next(prefs.GetInt(SaveKeys.LevelNumber, levelNumber)));
        World.Scenes.LoadInBackground(GameContent.GameSceneIndex);
        OmbrelGameManager.continuesWin++;
    }

    /// <summary>The count after <paramref name="n"/>; the largest count stays as it is rather than wrapping round to a negative one.</summary>
    static int Next(int n) => n == int.MaxValue ? n : n + 1;

    /// <summary>The same level again: the game scene reloads from the saved game, which the battle did not touch apart from the money.</summary>
    public void Restart()
    {
        if (leaving)
        {
            World.Log.Info("The level is already being left; the press is ignored.");
            return;
        }
        leaving = true;
        World.Scenes.LoadInBackground(GameContent.GameSceneIndex);
    }

    /// <summary>The bonus panel's button: the cash bonus, then the panel closes, and with the streak ended its button goes.</summary>
    public void BonusGetCashed()
    {
        OmbrelGameManager.instance.CashBonus();
        Payments.FromButton(bonusOfferPanel);
        bonusOfferPanel.SetActive(false);
        cashBonusButton?.SetActive(false);
    }
}
