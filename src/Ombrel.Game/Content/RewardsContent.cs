using System.Numerics;
using DailyRewardSystem;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;
using Ombrel.Game.Panels;
using Ombrel.Game.Rewards;
using static Ombrel.Game.Content.UiBuilder;

namespace Ombrel.Game.Content;

/// <summary>
/// The reward features of the game scene: the flying bonus creature, the daily reward screen, the collection
/// button, and the hints that teach the loop.
/// </summary>
public static class RewardsContent
{
    /// <summary>The daily reward list: the first entry is the one offered unless "Next_Reward_Index" says otherwise.</summary>
    public static readonly Reward[] DailyRewardList =
    [
        new(RewardType.Coins, 100),
        new(RewardType.Metals, 50),
        new(RewardType.Gems, 5),
    ];

    static readonly Color NotificationRed = Color.FromRgb(230, 57, 53);
    static readonly Color FlyerColor = Color.FromRgb(140, 110, 200);

    public static void Build(World world, Node ui, GameManager flow, OmbrelGameManager board, Node panels)
    {
        BuildFlyer(world);

        // Below the main canvas, so the level's full-screen panels cover these buttons as they cover the HUD.
        var hud = Canvas(world, "RewardsHud", sortOrder: -1);
        // The daily reward screen binds the listeners of its own buttons when it starts.
        var openButton = Button(hud, "openButton", TopLeft, new Vector2(150, 150), new Vector2(40, 400), GameContent.ButtonAd, null, null, "icon/gift");
        Text(openButton.Node, "DailyRewardLabel", "Daily", Bottom, new Vector2(180, 56), new Vector2(0, 50), 40f).Node.Add(new KeepClear());
        openButton.Node.Add(new KeepClear());
        var notification = Image(openButton.Node, "rewardsNotification", TopRight, new Vector2(48, 48), new Vector2(12, -12), NotificationRed, "icon/dot", blocks: false).Node;

        // The collection is reached through the loading screen, which loads it in the background.
        var collection = Button(hud, "CollectionButton", TopLeft, new Vector2(150, 150), new Vector2(40, 620), GameContent.ButtonBlue, null, null, "icon/cards");
        Text(collection.Node, "CollectionLabel", "Cards", Bottom, new Vector2(180, 56), new Vector2(0, 50), 40f).Node.Add(new KeepClear());
        collection.Node.Add(new KeepClear());
        var switcher = collection.Node.Add(new SwitchToMiniGames());
        collection.AddListener(() => switcher.switchscene(GameContent.LoadingSceneName));

        var rewardsScreen = BuildDailyRewards(world, openButton, notification);
        BuildTutorial(ui, board, panels, rewardsScreen);
    }

    /// <summary>The creature flies along x at a height over the board, between turning ends outside the view.</summary>
    static void BuildFlyer(World world)
    {
        var flyer = world.CreateNode("CatchDino");
        flyer.Position = GameContent.FlyerStart;
        flyer.Rotation = Rotations.Euler(0f, 90f, 0f);
        flyer.Add(new BoxCollider { Size = GameContent.FlyerColliderSize });
        var holder = world.CreateNode("FlyerModel", flyer);
        holder.Add(new Animator());
        // It swells gently as it flies, so it looks alive and worth a tap.
        holder.Add(new Renderer { Model = "flyer", Color = FlyerColor, Pulse = 0.08f });
        flyer.Add(new CatchDinoForRewards { speed = GameContent.FlyerSpeed, dragons = [holder] });
    }

    /// <summary>
    /// Three hint sets: buying, merging two equal units, starting the battle. Hints never take the pointer, so a
    /// press on what a hand points at acts on it. All start hidden; the tutorial shows the buying or the battle set,
    /// and the merge lesson, beside it, the merging set whenever two equal units stand on the board.
    /// </summary>
    static void BuildTutorial(Node ui, OmbrelGameManager board, Node panels, Node rewardsScreen)
    {
        var tutorial = Fill(ui, "tutorial");
        // Each hand lies on what its text is about: the dinosaur's buy button, the fight button.
        // The buy hand points at the kind's name, so the price under it stays in sight.
        var buy = Hint(tutorial, "TutorialBuy", "Tap to buy a dinosaur", new Vector2(-230, -200));
        var lesson = Fill(ui, "mergeLesson");
        var merge = Hint(lesson, "TutorialMerge", "Drag a unit onto an equal one to merge them", Vector2.Zero);
        // The lesson's hand moves from unit to unit: its fingertip is the point it places.
        merge[1].GetComponent<UiRect>()!.Pivot = new Vector2(0.275f, 0.125f);
        var battle = Hint(tutorial, "TutorialBattle", "Ready? Start the battle!", new Vector2(80, -320));
        var steps = tutorial.Add(new Tutorial { tutorial1 = buy, tutorial2 = merge, tutorial3 = battle });
        lesson.Add(new MergeLesson { hint = merge[0], hand = merge[1], tutorial = steps, panels = panels, screens = [rewardsScreen] });
        tutorial.SetActive(false);
        board.tutorial = tutorial;
    }

    /// <summary>A hint text between the enemies and the board, and a hand at the bottom of the screen.</summary>
    static Node[] Hint(Node tutorial, string name, string text, Vector2 handOffset)
    {
        // Right of the daily reward and cards buttons; its height follows the camera's view of the ground.
        var box = Image(tutorial, name + "Hint", Top, new Vector2(680, 120), new Vector2(90, 400), new Color(0f, 0f, 0f, 0.5f), blocks: false).Node;
        box.Add(new HintPlacement());
        // The box keeps clear of the badges where they stand; a badge moved off a crowd or a label keeps off it.
        box.Add(new KeepClear());
        Label(box, name + "Text", text, 44f);
        var hand = Image(tutorial, name + "Hand", Bottom, new Vector2(120, 120), handOffset, Color.White, "icon/hand", blocks: false).Node;
        box.SetActive(false);
        hand.SetActive(false);
        return [box, hand];
    }

    static Node BuildDailyRewards(World world, UiButton openButton, Node notification)
    {
        // Above everything else while open.
        var screen = Canvas(world, "rewardsCanvas", sortOrder: 10);
        Fill(screen, "RewardsDim").Add(new UiImage { Color = new Color(0f, 0f, 0f, 0.6f) });
        var box = Image(screen, "RewardsBox", Middle, new Vector2(860, 1100), Vector2.Zero, GameContent.PanelOpaque).Node;
        Text(box, "RewardsTitle", "Daily reward", Top, new Vector2(700, 110), new Vector2(0, 50), 68f, GameContent.Gold).Bold = true;
        // The saved coins count never changes in this game: its label stays a node of the screen, out of sight.
        var coinsIcon = Image(box, "CoinsIcon", TopLeft, new Vector2(64, 64), new Vector2(40, 180), GameContent.Gold, "icon/coins", blocks: false).Node;
        var coinsText = Text(box, "coinsText", "0", TopLeft, new Vector2(200, 64), new Vector2(120, 180), 44f, GameContent.Gold, TextAlign.Left);
        coinsIcon.SetActive(false);
        coinsText.Node.SetActive(false);

        // A ready reward: its coin, the amount and the claim button.
        var display = Fill(box, "rewardDisplay");
        var rewardImage = Image(display, "rewardImage", Middle, new Vector2(300, 300), new Vector2(0, -100), GameContent.Gold, "icon/coin", blocks: false);
        var amount = Text(display, "rewardAmountText", "0", Middle, new Vector2(600, 120), new Vector2(0, 130), 84f, GameContent.Gold);
        var claim = Button(display, "claimButton", Bottom, new Vector2(460, 150), new Vector2(0, -200), GameContent.ButtonGreen, "Claim", null);

        // Waiting: takes the reward display's place and counts down to the next one.
        var none = Rect(box, "noMoreRewardsPanel", Middle, new Vector2(820, 600), new Vector2(0, 20));
        Text(none, "NoMoreRewardsText", "No more rewards for now", Top, new Vector2(760, 100), new Vector2(0, 120), 56f);
        var countdown = Text(none, "nextRewardText", "", Top, new Vector2(800, 100), new Vector2(0, 260), 52f, GameContent.Gold);
        none.SetActive(false);

        var close = Button(box, "closeButton", TopRight, new Vector2(110, 110), new Vector2(-20, 20), GameContent.EnemyDino, "X", null);
        close.ClosesPanel = true;
        var fxMetals = Effect(box, "fxMetals", "metals");
        var fxCoins = Effect(box, "fxCoins", "coins");
        var fxGems = Effect(box, "fxGems", "gems");
        screen.SetActive(false);

        var node = world.CreateNode("DailyRewards");
        node.Add(new RewardData());
        node.Add(new DailyRewards
        {
            coinsText = coinsText,
            rewardsCanvas = screen,
            openButton = openButton,
            closeButton = close,
            rewardImage = rewardImage,
            rewardAmountText = amount,
            claimButton = claim,
            rewardsNotification = notification,
            noMoreRewardsPanel = none,
            rewardDisplay = display,
            nextRewardText = countdown,
            iconMetalsSprite = new Sprite("icon/metals"),
            iconCoinsSprite = new Sprite("icon/coin"),
            iconGemsSprite = new Sprite("icon/gems"),
            rewardsDB = new RewardsDatabase("DailyRewards", DailyRewardList),
            fxMetals = fxMetals,
            fxCoins = fxCoins,
            fxGems = fxGems,
            nextRewardDelay = GameContent.NextRewardDelayHours,
            checkForRewardDelay = GameContent.CheckForRewardDelay,
        });
        return screen;
    }

    static ParticleEffect Effect(Node box, string name, string kind)
    {
        var node = Rect(box, name, Middle, new Vector2(600, 600), new Vector2(0, -100));
        return node.Add(new ParticleEffect { Kind = kind, Duration = BattleTuning.RewardEffectDuration, ParticleLifetime = BattleTuning.RewardEffectLifetime, Color = GameContent.Gold, PlayOnStart = false });
    }
}
