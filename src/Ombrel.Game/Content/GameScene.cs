using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Core;
using Ombrel.Game.Panels;
using Ombrel.Game.Rewards;
using static Ombrel.Game.Content.UiBuilder;

namespace Ombrel.Game.Content;

/// <summary>
/// The game scene: camera, ground, the level flow, the board manager (built before the cells, which re-create
/// their units through it), the fifteen cells, the enemy layouts, and the UI.
/// </summary>
public static class GameScene
{
    public static void Build(World world, GameConfig config)
    {
        foreach (var error in GameContent.Validate())
        {
            world.Log.Error("Tunable numbers: " + error + " Fix it in GameContent, BattleTuning or SubLevelData.");
        }
        var ads = world.CreateNode("CorvaneAds");
        ads.Add(AdContent.Mediator(world, config));

        var camera = world.CreateNode("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Position = GameContent.CameraPosition;
        camera.Rotation = Rotations.LookRotation(GameContent.CameraTarget - GameContent.CameraPosition, Vector3.UnitY);
        camera.Add(new Camera { FieldOfView = GameContent.CameraFieldOfView, NarrowestAspect = GameContent.CameraNarrowestAspect });
        camera.Add(new AudioSource { Loop = true });

        world.CreateNode("Ground").Add(new Renderer { Model = "ground", Color = Color.FromRgb(120, 170, 90) });
        var water = world.CreateNode("Water");
        water.Position = new Vector3(0f, -0.4f, -30f);
        water.Add(new Renderer { Model = "water", Color = Color.FromRgb(60, 140, 200) });

        var ui = Canvas(world, "UI");
        var flowNode = world.CreateNode("GameManager");
        var flow = flowNode.Add(new GameManager { links = config.Links });
        var boardNode = world.CreateNode("OmbrelGameManager");
        var board = boardNode.Add(new OmbrelGameManager
        {
            animals = UnitTemplates.Dinosaurs(),
            men = UnitTemplates.Soldiers(),
            dinoStartingPrice = GameContent.DinoStartingPrice,
            manStartingPrice = GameContent.ManStartingPrice,
            charCards = Enumerable.Range(1, GameContent.DinoLevels).Select(l => UnitTemplates.Card(UnitKind.Dinosaur, l)).ToArray(),
            heroCards = Enumerable.Range(1, GameContent.SoldierLevels).Select(l => UnitTemplates.Card(UnitKind.Soldier, l)).ToArray(),
            mergeEffect = UnitTemplates.Effect("MergeEffect", "merge", BattleTuning.MergeEffectDuration, BattleTuning.MergeEffectLifetime, GameContent.Gold),
            hitParticles = UnitTemplates.Effect("HitParticles", "hit", BattleTuning.HitEffectDuration, BattleTuning.HitEffectLifetime, Color.White),
            levelUpParticles = UnitTemplates.Effect("LevelUpParticles", "levelup", BattleTuning.LevelUpEffectDuration, BattleTuning.LevelUpEffectLifetime, GameContent.Gold),
            battleBackGround = BattleTuning.BattleMusic,
        });

        BuildBoard(world, board);
        BuildSubLevels(world, flow);
        BuildHud(ui, flow, board);
        var shop = BuildShop(ui, board);
        // The level's modal panels lie on a canvas of their own above the HUD: drawn over every button of it and
        // taking every press while one is up (the daily reward screen lies higher still).
        var panels = Canvas(world, "Panels", sortOrder: 5);
        // Rising amounts and flying coins end when one of these opens: the feedback is drawn over all the UI.
        flow.feedback!.Panels = panels;
        var (winBox, failBox, bonusBox) = BuildPanels(panels, flow, board);
        BattleContent.Build(world, new GameSceneParts(ui, shop, water, winBox, failBox, bonusBox), flow, board);
        RewardsContent.Build(world, ui, flow, board, panels);
        ComfortContent.Build(ui, panels);
    }

    static void BuildBoard(World world, OmbrelGameManager board)
    {
        var grid = world.CreateNode("Board");
        var cells = new Node[GameContent.Rows * GameContent.Columns];
        for (var n = 1; n <= cells.Length; n++)
        {
            var cell = world.CreateNode($"Cell{n}", grid);
            cell.LocalPosition = GameContent.CellPosition(n);
            cell.Add(new Renderer { Model = "cell", Color = Color.White });
            cell.Add(new GridBox());
            cells[n - 1] = cell;
        }
        board.gridBoxes = cells;
    }

    static void BuildSubLevels(World world, GameManager flow)
    {
        var container = world.CreateNode("subLevels");
        foreach (var layout in SubLevelData.Layouts)
        {
            var sub = world.CreateNode($"SubLevel{layout.Number}", container);
            var i = 0;
            foreach (var e in layout.Enemies)
            {
                var spot = world.CreateNode($"Enemy{++i}", sub);
                spot.Position = new Vector3(e.X, 0f, GameContent.EnemyFrontZ - (e.Row * GameContent.CellSpacing));
                spot.Rotation = Rotations.LookRotation(Vector3.UnitZ, Vector3.UnitY);
                BattleTemplates.Enemy(spot, e);
            }
            sub.SetActive(false);
        }
        flow.subLevels = container;
    }

    static void BuildHud(Node ui, GameManager flow, OmbrelGameManager board)
    {
        var moneyBox = Image(ui, "MoneyBox", TopLeft, new Vector2(380, 110), new Vector2(40, 40), GameContent.Panel).Node;
        moneyBox.Add(new KeepClear());
        var coin = Image(moneyBox, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(16, 0), GameContent.Gold, "icon/coin", blocks: false);
        flow.moneyText = Text(moneyBox, "moneyText", "0", new Vector2(1f, 0.5f), new Vector2(270, 100), new Vector2(-16, 0), 60f, GameContent.Gold, TextAlign.Right);
        // What is drawn: the counter rolling to the saved money (the label above keeps the exact text).
        var shown = Text(moneyBox, "moneyShownText", "0", new Vector2(1f, 0.5f), new Vector2(270, 100), new Vector2(-16, 0), 60f, GameContent.Gold, TextAlign.Right);
        moneyBox.Add(new MoneyRoll { moneyText = flow.moneyText, shownText = shown });

        // Rising amounts and coins flying to the counter; messages in a banner over everything, never taking the pointer.
        var feedback = flow.Node.World.CreateNode("Feedback");
        flow.feedback = feedback.Add(new Feedback { CoinTarget = coin.Node.GetComponent<UiRect>() });
        var messages = Canvas(flow.Node.World, "Messages", sortOrder: 20);
        // Right of the daily reward and cards buttons, whose labels it would cover at full width.
        var banner = Image(Fill(messages, "MessageArea"), "messageBanner", Top, new Vector2(780, 130), new Vector2(103, 560), new Color(0.08f, 0.09f, 0.14f, 1f), blocks: false).Node;
        // Its height as a tutorial hint's: in the strip between the enemies and the board, off the level badges, and
        // opaque, as it may lie over the hint.
        banner.Add(new HintPlacement());
        var message = Text(banner, "messageText", "", Middle, new Vector2(740, 120), Vector2.Zero, 42f);
        banner.SetActive(false);
        flow.toast = messages.Add(new Toast { banner = banner, messageText = message });

        flow.levlNumberText = Text(ui, "levlNumberText", "Level 1", Top, new Vector2(640, 100), new Vector2(0, 170), 72f);
        flow.levlNumberText.Bold = true;
        flow.levlNumberText.Node.Add(new KeepClear());

        var bar = Rect(ui, "levelProgressBar", Top, new Vector2(760, 80), new Vector2(0, 280));
        flow.levelClearedSprite = new Sprite("marker/cleared");
        flow.levelNotClearedSprite = new Sprite("marker/not-cleared");
        flow.levelCurrentSprite = new Sprite("marker/current");
        const float step = 760f / (GameContent.ProgressMarkers + 1);
        for (var i = 0; i <= GameContent.ProgressMarkers; i++)
        {
            var last = i == GameContent.ProgressMarkers;
            Image(bar, last ? "BossMarker" : $"Marker{i + 1}", new Vector2(0f, 0.5f), new Vector2(last ? 80 : 64, last ? 80 : 64), new Vector2((i * step) + 12, 0),
                last ? GameContent.EnemyDino : Color.White, last ? "marker/boss" : "marker/not-cleared", blocks: false);
        }
        flow.levelProgressBar = bar;
        bar.Add(new KeepClear());

        // The boss's health while it fights: below the board, where the shop was before the fight (above, it would
        // cover the level badges of the enemies waiting at the back).
        var bossBar = Rect(ui, "bossHealthBar", Bottom, new Vector2(700, 74), new Vector2(0, -360));
        var bossPanel = Image(bossBar, "bossPanel", Middle, new Vector2(700, 74), Vector2.Zero, new Color(0f, 0f, 0f, 0.6f), blocks: false).Node;
        // The label on the panel's left, the fill right of it: the text is never drawn over the fill.
        var bossFill = Image(bossPanel, "bossFill", new Vector2(0f, 0.5f), new Vector2(530, 50), new Vector2(156, 0), GameContent.EnemyDino, blocks: false);
        Text(bossPanel, "BossLabel", "BOSS", new Vector2(0f, 0.5f), new Vector2(140, 70), new Vector2(10, 0), 46f, GameContent.Gold).Bold = true;
        bossPanel.Add(new KeepClear());
        bossPanel.SetActive(false);
        bossBar.Add(new BossHealthBar { bossPanel = bossPanel, bossFill = bossFill });

        // Link buttons, small, along the top right, each with its word under it: one short word, on one line below
        // the button, large enough to read in the smallest window.
        var rate = LinkButton(ui, "RateUS", "Rate", -30, "★", flow.RateUS, "icon/star");
        var games = LinkButton(ui, "MoreGames", "Games", -160, "+", flow.MoreGames, "icon/more");
        var privacy = LinkButton(ui, "PrivacyPolicy", "Privacy", -290, "i", flow.PrivacyPolicy, "icon/info");
        rate.Node.Add(new LinkRow { buttons = [rate, games, privacy], captions = [Caption(rate), Caption(games), Caption(privacy)], captionSize = LinkCaptionSize });
    }

    static UiRect LinkButton(Node ui, string name, string caption, float x, string glyph, Action open, string icon)
    {
        var button = Button(ui, name, TopRight, new Vector2(110, 110), new Vector2(x, 30), GameContent.ButtonBlue, glyph, open, icon);
        button.Node.Add(new KeepClear());
        Text(button.Node, name + "Caption", caption, Bottom, new Vector2(128, 50), new Vector2(0, 54), LinkCaptionSize).Node.Add(new KeepClear());
        return button.Node.GetComponent<UiRect>()!;
    }

    const float LinkCaptionSize = 34f;

    static UiText Caption(UiRect button) => button.Node.Children.Select(c => c.GetComponent<UiText>()).First(t => t != null && t.Node.Name.EndsWith("Caption", StringComparison.Ordinal))!;

    /// <summary>The shop's two slots of buttons; returns the shop node.</summary>
    static Node BuildShop(Node ui, OmbrelGameManager board)
    {
        var shop = Rect(ui, "Shop", Bottom, new Vector2(1000, 240), new Vector2(0, -50));
        var dinoSlot = Rect(shop, "DinoShop", new Vector2(0f, 0.5f), new Vector2(420, 220));
        var manSlot = Rect(shop, "ManShop", new Vector2(1f, 0.5f), new Vector2(420, 220));

        (board.dinoBuyBtnPrice, board.dinoBuyBtnAd, board.dinoPriceText, board.scaleUpDownDinoBtnAnimator) =
            ShopButtons(dinoSlot, "dino", "Dinosaur", GameContent.ButtonGreen, board.SpawnAnimalButton, board.SpawnAnimalWithRewardedAd,
                () => board.ShopReward(UnitKind.Dinosaur));
        (board.manBuyBtnPrice, board.manBuyBtnAd, board.manPriceText, board.scaleUpDownManAnimator) =
            ShopButtons(manSlot, "man", "Soldier", GameContent.ButtonBlue, board.SpawnManButton, board.SpawnManWithRewardedAd,
                () => board.ShopReward(UnitKind.Soldier));
        return shop;
    }

    /// <summary>A kind's two shop buttons in one slot: buying for the price (pulsing), and money for an ad (hidden at first).</summary>
    static (Node Price, Node Ad, UiText PriceText, Animator Pulse) ShopButtons(Node slot, string prefix, string kind, Color color, Action buy, Action watchAd, Func<float> adOffer)
    {
        var size = new Vector2(420, 220);
        var price = Button(slot, prefix + "BuyBtnPrice", Middle, size, Vector2.Zero, color, null, buy, "button/" + prefix);
        var priceText = ShopLabels(price.Node, kind, prefix + "PriceText");
        price.Shortcut = prefix == "dino" ? "D" : "S";
        var pulse = price.Node.Add(new Animator());
        pulse.PulseState = "ScaleUpDown";
        pulse.Play("ScaleUpDown");
        var ad = Button(slot, prefix + "BuyBtnAd", Middle, size, Vector2.Zero, GameContent.ButtonAd, null, watchAd, "button/ad");
        // The video pays 1.1 times the price: the button says how much.
        var offer = ShopLabels(ad.Node, kind, prefix + "AdText");
        ad.Node.Add(new OfferLabel { label = offer, prefix = "▶ +", amount = adOffer });
        ad.Node.SetActive(false);
        return (price.Node, ad.Node, priceText, pulse);
    }

    /// <summary>The kind's name above and the price (or offer) below; returns the lower label.</summary>
    static UiText ShopLabels(Node button, string kind, string priceName)
    {
        Text(button, priceName + "Kind", kind, Top, new Vector2(400, 80), new Vector2(0, 24), 48f);
        // The coin on the left, the price starting just right of it: a long price grows away from the coin.
        Image(button, priceName + "Coin", new Vector2(0f, 1f), new Vector2(56, 56), new Vector2(40, -36), GameContent.Gold, "icon/coin", blocks: false);
        return Text(button, priceName, "100", new Vector2(0f, 1f), new Vector2(300, 80), new Vector2(112, -24), 56f, GameContent.Gold, TextAlign.Left);
    }

    /// <summary>The level's panels; returns the boxes of the win, fail and bonus panels, which the battle's content fills.</summary>
    static (Node WinBox, Node FailBox, Node BonusBox) BuildPanels(Node panels, GameManager flow, OmbrelGameManager board)
    {
        // Announces a newly reached unit level with its card.
        var unlock = Fill(panels, "newCharachterUnlockedPanal");
        unlock.Add(new UiImage { Color = new Color(0f, 0f, 0f, 0.7f) });
        board.newCharachterUnlockedCard = Image(unlock, "newCharachterUnlockedCard", Middle, new Vector2(520, 700), new Vector2(0, -40), Color.White, UnitTemplates.Card(UnitKind.Dinosaur, 1).Name, blocks: false);
        board.newCharachterUnlockedCaption = Text(board.newCharachterUnlockedCard.Node, "newCharachterUnlockedCaption", UnitTemplates.CardCaption(UnitKind.Dinosaur, 1), Bottom, new Vector2(460, 110), new Vector2(0, -30), 64f);
        Text(unlock, "UnlockTitle", "New character unlocked!", Middle, new Vector2(900, 110), new Vector2(0, -480), 64f, GameContent.Gold);
        Button(unlock, "CloseUnlockPanel", Middle, new Vector2(420, 140), new Vector2(0, 420), GameContent.ButtonGreen, "Great!", () => unlock.SetActive(false)).ClosesPanel = true;
        unlock.SetActive(false);
        board.newCharachterUnlockedPanal = unlock;

        // After two failed levels in a row: money for the dearer unit, free.
        var (offer, offerBox) = Modal(panels, "offerForLevelFailed", new Vector2(800, 700));
        Text(offerBox, "OfferTitle", "Tough level?", Top, new Vector2(740, 100), new Vector2(0, 60), 64f, GameContent.Gold);
        Text(offerBox, "OfferText", "Take money for a new unit and try again", Top, new Vector2(740, 160), new Vector2(0, 180), 44f);
        Button(offerBox, "SpawnAnimelOnStart", Bottom, new Vector2(460, 140), new Vector2(0, -210), GameContent.ButtonGreen, "Take it", () =>
        {
            board.SpawnAnimelOnStart();
            offer.SetActive(false);
        });
        Button(offerBox, "CloseOffer", Bottom, new Vector2(300, 110), new Vector2(0, -60), GameContent.Panel, "No thanks", () => offer.SetActive(false)).ClosesPanel = true;
        flow.offerForLevelFailed = offer;

        var (bonus, bonusBox) = Modal(panels, "bonusOfferPanel", new Vector2(800, 700));
        Text(bonusBox, "BonusTitle", "Cash bonus", Top, new Vector2(740, 100), new Vector2(0, 60), 64f, GameContent.Gold);
        Button(bonusBox, "CloseBonus", Bottom, new Vector2(300, 110), new Vector2(0, -60), GameContent.Panel, "Close", () => bonus.SetActive(false)).ClosesPanel = true;
        flow.bonusOfferPanel = bonus;

        var (win, winBox) = Modal(panels, "winPanal", new Vector2(860, 1100));
        Text(winBox, "WinTitle", "Level complete!", Top, new Vector2(800, 120), new Vector2(0, 60), 72f, GameContent.Gold);
        flow.winPanal = win;
        var (fail, failBox) = Modal(panels, "failPanel", new Vector2(860, 1100));
        Text(failBox, "FailTitle", "Level failed", Top, new Vector2(800, 120), new Vector2(0, 60), 72f, GameContent.EnemyDino);
        flow.failPanel = fail;
        return (winBox, failBox, bonusBox);
    }
}
