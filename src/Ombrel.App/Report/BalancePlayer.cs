using System.Globalization;
using CorvaneStudio;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Core;

namespace Ombrel.App.Report;

/// <summary>
/// Plays levels headless from a new install, as a simple player would: buy the cheaper unit while the money covers
/// it and a cell is free, merge equal pairs, fight; after a loss try again. With offers, it also takes every
/// rewarded video offered (the shop's money when a unit is out of reach, the result panel's multiplied reward),
/// against simulated networks whose videos always pay. Buttons are clicked as the player would click them.
/// </summary>
public sealed class BalancePlayer(GameSession session, bool offers)
{
    public const int MaxAttempts = 6;
    public const int MaxBattleSeconds = 120;

    /// <summary>Shop videos taken before a purchase at most, so a run with offers cannot loop on them.</summary>
    const int MaxShopVideos = 4;

    World World => session.World;

    public IEnumerable<BalanceRow> Play(int lastLevel)
    {
        if (World.Scenes.Active?.Name != GameContent.GameSceneName)
        {
            session.OpenFirstScene(GameContent.GameSceneIndex.ToString(CultureInfo.InvariantCulture));
            session.RunFrames(1);
        }
        if (offers && World.FindFirst<CorvaneAds>()?.Kits is { } kits)
        {
            foreach (var kit in kits.All)
            {
                kit.Behaviour = kit.Behaviour with { ScriptedVideos = true };
            }
        }
        var level = World.Prefs.GetInt(SaveKeys.LevelNumber, 1);
        var attempt = 1;
        while (level <= lastLevel)
        {
            Prepare();
            var squad = Squad();
            Click("StartFight");
            var flow = GameManager.instance;
            var frames = 0;
            while (!flow.levelComplete && !flow.levelFailed && frames < MaxBattleSeconds * 60)
            {
                session.RunFrames(1);
                frames++;
            }
            session.RunFrames((int)(BattleTuning.ResultPanelDelay * 60f) + 1);
            var won = flow.levelComplete;
            var earned = OmbrelGameManager.instance.earnedMoneyCounter;
            var loads = World.Scenes.LoadCount;
            // Leave through the video's reward when taking offers (it adds the needle's offer), else the plain button.
            var rewarded = offers && Click(won ? "DoubleRewardWithRewardedAd" : "DoubleRewardWithRewardedAdAfterFail");
            for (var i = 0; rewarded && World.Scenes.LoadCount == loads && i < 120; i++)
            {
                session.RunFrames(1);
            }
            if (World.Scenes.LoadCount == loads)
            {
                Click(won ? "NextLevel" : "Restart");
            }
            for (var i = 0; World.Scenes.LoadCount == loads && i < 600; i++)
            {
                session.RunFrames(1);
            }
            session.RunFrames(1);
            yield return new BalanceRow(offers, level, attempt, won, frames / 60f, earned, World.Prefs.GetFloat(SaveKeys.Money, 0f), squad);
            if (won)
            {
                level++;
                attempt = 1;
            }
            else if (++attempt > MaxAttempts)
            {
                yield break;
            }
        }
    }

    /// <summary>Buys while the money allows (taking the shop's video when short, with offers), merges equal pairs, until nothing changes.</summary>
    void Prepare()
    {
        var board = OmbrelGameManager.instance;
        var videos = 0;
        // The failed-level offer comes up after two losses: take it as a player would.
        Click("SpawnAnimelOnStart");
        for (var changed = true; changed;)
        {
            changed = false;
            while (board.FirstFreeCell() != null)
            {
                var money = World.Prefs.GetFloat(SaveKeys.Money, 0f);
                var dino = board.dinoStartingPrice <= board.manStartingPrice;
                var price = dino ? board.dinoStartingPrice : board.manStartingPrice;
                if (price > money)
                {
                    if (!offers || videos >= MaxShopVideos || !Click(dino ? "dinoBuyBtnAd" : "manBuyBtnAd"))
                    {
                        break;
                    }
                    videos++;
                    session.RunFrames(2);
                    changed = true;
                    continue;
                }
                Click(dino ? "dinoBuyBtnPrice" : "manBuyBtnPrice");
                session.RunFrames(1);
                changed = true;
            }
            while (MergeOnePair(board))
            {
                session.RunFrames(1);
                changed = true;
            }
        }
        // Panels the merges opened (a new unit level) are closed before the fight.
        Click("CloseUnlockPanel");
    }

    /// <summary>Drops a unit on an equal one, as the release of a drag onto its cell.</summary>
    static bool MergeOnePair(OmbrelGameManager board)
    {
        var units = Units(board);
        foreach (var a in units)
        {
            var b = units.FirstOrDefault(u => u != a && u.Kind == a.Kind && u.levelNumber == a.levelNumber && u.levelNumber < board.TemplatesOf(u.Kind).Length);
            if (b != null)
            {
                a.closestPosition = b.InitialParent;
                a.OnPointerUp(default);
                return true;
            }
        }
        return false;
    }

    static List<PlayerUnit> Units(OmbrelGameManager board) =>
        board.gridBoxes.Where(c => c.ChildCount > 0).Select(c => c.GetChild(0).GetComponent<PlayerUnit>()).OfType<PlayerUnit>().ToList();

    /// <summary>The squad as "D5 D3 S2": kind and level, strongest first.</summary>
    static string Squad() => string.Join(' ', Units(OmbrelGameManager.instance)
        .OrderByDescending(u => u.levelNumber)
        .Select(u => (u.Kind == UnitKind.Dinosaur ? "D" : "S") + u.levelNumber.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Clicks the active, interactable button of that name; false when there is none.</summary>
    bool Click(string name)
    {
        var found = new List<Node>();
        World.FindNodes(name, found);
        var button = found.Where(n => n.ActiveInHierarchy).Select(n => n.GetComponent<UiButton>()).OfType<UiButton>().FirstOrDefault(b => b.Interactable);
        if (button == null)
        {
            return false;
        }
        button.Click();
        return true;
    }
}
