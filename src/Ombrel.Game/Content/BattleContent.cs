/*
 * Puts the battle's nodes into a game scene whose boxes, water and shop already exist, and wires
 * them to the two managers. Build runs once through the helpers, which create nodes and hand
 * callbacks to buttons; the fight itself starts only when the fight button is pressed. What the
 * managers need later is left in their fields: the confetti template and bonus button in flow, the
 * two earned-money labels in board. Amounts that change during play are passed as functions over
 * board, so labels can ask for the current value instead of keeping the one from build time.
 */
using System.Numerics;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Ambient;
using Ombrel.Game.Battle;
using Ombrel.Game.Core;
using Ombrel.Game.Panels;
using Ombrel.Game.Rewards;
using Ombrel.Game.Sound;
using static Ombrel.Game.Content.UiBuilder;

namespace Ombrel.Game.Content;

/// <summary>
/// The battle's part of the game scene: the sound manager and its toggle buttons, the enemy units of the layouts,
/// the battle button, the squad-upgrade and cash-bonus buttons, the result panels with their needle, and the
/// ambient effects.
/// </summary>
public static class BattleContent
{
    public static void Build(World world, GameSceneParts scene, GameManager flow, OmbrelGameManager board)
    {
        BuildSound(world, scene.Ui);
        flow.winConfettiParticles = UnitTemplates.Effect("WinConfetti", "confetti", BattleTuning.ConfettiDuration, BattleTuning.ConfettiLifetime, GameContent.Gold);
        BuildBattleButtons(scene, flow, board);
        BuildBonusPanel(scene.BonusBox, flow, board);
        // Both result panels come from one builder and differ only in name prefix, reward callback
        // and leaving button. The returned label must reach the matching board field, since it
        // starts as "0" and holds no link to the money itself.
        board.winEarnedMoneyText = BuildResult(scene.WinBox, "win", "DoubleRewardWithRewardedAd", board.DoubleRewardWithRewardedAd, "NextLevel", "Next", flow.NextLevel);
        board.failEarnedMoneyText = BuildResult(scene.FailBox, "fail", "DoubleRewardWithRewardedAdAfterFail", board.DoubleRewardWithRewardedAdAfterFail, "Restart", "Retry", flow.Restart);
        BuildAmbient(world, scene.Water);
    }

    /// <summary>
    /// The manager is created before the buttons because their callbacks are its own methods; the
    /// button nodes are then stored back in it, closing the loop.
    /// </summary>
    static void BuildSound(World world, Node ui)
    {
        var node = world.CreateNode("SoundManager");
        node.Add(new AudioSource());
        var sounds = node.Add(new SoundManager
        {
            itemPurchased = BattleTuning.ItemPurchased,
            winSound = BattleTuning.Win,
            failSound = BattleTuning.Fail,
            enemyDeathSound = BattleTuning.EnemyDeath,
            projectileSound = BattleTuning.Projectile,
            projectileHitSound = BattleTuning.ProjectileHit,
            soldiersUpgradeSound = BattleTuning.SoldiersUpgrade,
            mergeSound = BattleTuning.Merge,
            powerHitSounds = BattleTuning.PowerHits,
            dinoHitSounds = BattleTuning.DinoHits,
        });
        // The button shown while sound is on turns it off, and the other way round.
        var on = Button(ui, "soundOnButton", TopRight, new Vector2(110, 110), new Vector2(-30, 200), GameContent.ButtonBlue, "♪", sounds.SoundOff, "icon/sound-on");
        // Muted, the same note struck through: it reads as sound off, not as a close button.
        var off = Button(ui, "soundOffButton", TopRight, new Vector2(110, 110), new Vector2(-30, 200), GameContent.ButtonBlue, "♪", sounds.SoundOn, "icon/sound-off");
        // The slash lies over the button, so it is made non-blocking to leave presses to the
        // button beneath.
        Image(off.Node, "soundOffSlash", Middle, new Vector2(84, 84), Vector2.Zero, Color.FromRgb(230, 57, 53), "icon/slash", blocks: false);
        on.Node.Add(new KeepClear());
        off.Node.Add(new KeepClear());
        // Both buttons share one place and one key. That works only while exactly one is active,
        // so the sound-off button starts hidden below.
        on.Shortcut = "M";
        off.Shortcut = "M";
        off.Node.SetActive(false);
        sounds.soundOnButton = on.Node;
        sounds.soundOffButton = off.Node;
    }

    /// <summary>
    /// Creates the fight, squad-upgrade and cash-bonus buttons. The fight button gets no action at
    /// creation because its listener needs the nodes of the other two.
    /// </summary>
    static void BuildBattleButtons(GameSceneParts scene, GameManager flow, OmbrelGameManager board)
    {
        var ui = scene.Ui;
        var fight = Button(ui, "StartFight", Bottom, new Vector2(460, 150), new Vector2(0, -320), GameContent.EnemyDino, "FIGHT!", null, "button/fight");
        fight.Shortcut = "Space";
        var (upgradeButton, upgradeLabel) = LabelledButton(ui, "UpgradeSoldiersWithRewarded", BottomLeft, new Vector2(230, 150), new Vector2(40, -320), GameContent.ButtonAd, "▶ Squad\n+10 levels", board.UpgradeSoldiersWithRewarded, "button/upgrade");
        upgradeLabel.FontSize = 40f;
        var upgrade = upgradeButton.Node;
        // Pressing this only opens the offer panel; the bonus is collected by the button that
        // BuildBonusPanel puts there.
        var (cashButton, cashLabel) = LabelledButton(ui, "CashBonusButton", BottomRight, new Vector2(230, 150), new Vector2(-40, -320), GameContent.ButtonGreen, "Bonus", () => flow.bonusOfferPanel.SetActive(true), "button/bonus");
        cashLabel.FontSize = 40f;
        var cash = cashButton.Node;
        cash.Add(new OfferLabel { label = cashLabel, prefix = "Bonus\n+", amount = () => board.NextCashBonus });
        cash.Add(new CashBonusGate { streak = GameContent.CashBonusStreak });
        flow.cashBonusButton = cash;
        // Its listener hides the buttons made after it.
        fight.AddListener(() =>
        {
            board.StartFight();
            // The enemies are read at the press, not at build time, so the list is whatever board
            // holds after its own StartFight. Each entry must carry an EnemyUnit: a missing one
            // throws here, and the buttons below stay visible.
            foreach (var enemy in board.enemies)
            {
                enemy.GetComponent<EnemyUnit>()!.StartFighting();
            }
            // Once the fight is on there is nothing left to buy, drag or upgrade.
            fight.Node.SetActive(false);
            scene.Shop.SetActive(false);
            upgrade.SetActive(false);
            cash.SetActive(false);
        });
    }

    /// <summary>
    /// The text and the button read the same NextCashBonus as the bonus button, so all three draw
    /// on one amount.
    /// </summary>
    static void BuildBonusPanel(Node box, GameManager flow, OmbrelGameManager board)
    {
        var text = Text(box, "BonusText", "Money and a free unit", Top, new Vector2(740, 160), new Vector2(0, 190), 44f);
        text.Node.Add(new OfferLabel { label = text, prefix = "Money and a free unit:\n+", amount = () => board.NextCashBonus });
        var (_, get) = LabelledButton(box, "BonusGetCashed", Bottom, new Vector2(460, 140), new Vector2(0, -210), GameContent.ButtonGreen, "Get it", flow.BonusGetCashed);
        get.Node.Add(new OfferLabel { label = get, prefix = "Get +", amount = () => board.NextCashBonus });
    }

    /// <summary>A result panel's contents: the money earned, the needle over its zones with the offer, and the two buttons. Returns the earned-money label.</summary>
    static UiText BuildResult(Node box, string side, string rewardName, Action reward, string leaveName, string leaveLabel, Action leave)
    {
        Text(box, side + "EarnedTitle", "Earned", Top, new Vector2(600, 70), new Vector2(0, 200), 48f);
        var earned = Text(box, side + "EarnedMoneyText", "0", Top, new Vector2(600, 110), new Vector2(0, 270), 84f, GameContent.Gold);
        var offer = Text(box, side + "PriceText", "0", Middle, new Vector2(600, 100), new Vector2(0, 150), 72f, GameContent.Gold);

        var bar = Rect(box, side + "NeedleBar", Middle, new Vector2(BattleTuning.ZoneWidth * BattleTuning.ZoneMultipliers.Count, BattleTuning.NeedleHeight), new Vector2(0, 10));
        // Moves the whole rig to its own depth; the zones and needle are children and go with it.
        bar.LocalPosition = new Vector3(0f, BattleTuning.NeedleRigDepth, 0f);
        var count = BattleTuning.ZoneMultipliers.Count;
        for (var i = 0; i < count; i++)
        {
            // Centres the row on zero. With five zones 130 wide, the first sits at (0 - 2) × 130 =
            // -260, the third at 0 and the last at 260.
            var x = (i - ((count - 1) / 2f)) * BattleTuning.ZoneWidth;
            var multiplier = BattleTuning.ZoneMultipliers[i];
            var zoneName = $"{side}Zone{i + 1}";
            // Drawn 6 units narrower than its collider, which leaves a visible gap between zones
            // while the colliders still meet edge to edge, so the needle's centre has no dead
            // strip to cross.
            var zone = Image(bar, zoneName, Middle, new Vector2(BattleTuning.ZoneWidth - 6f, BattleTuning.ZoneHeight), new Vector2(x, 0), ZoneColor(multiplier), blocks: false).Node;
            zone.LocalPosition = new Vector3(x, 0f, 0f);
            zone.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(BattleTuning.ZoneWidth, BattleTuning.ZoneHeight, 10f) });
            // All zones of a panel write to the same offer label, each with its own multiplier.
            zone.Add(new RandomRewardPrice { multiplier = multiplier, priceText = offer });
            Label(zone, zoneName + "Label", "x" + multiplier.ToString(System.Globalization.CultureInfo.InvariantCulture), 44f);
        }
        var half = BattleTuning.ZoneWidth * count / 2f;
        var needle = Image(bar, side + "Needle", Middle, new Vector2(BattleTuning.NeedleWidth, BattleTuning.NeedleHeight), Vector2.Zero, Color.White, "icon/needle", blocks: false).Node;
        // The tag is taken from RandomRewardPrice, the component on the zones, so both sides of
        // the contact use one value.
        needle.Tag = RandomRewardPrice.NeedleTag;
        needle.Add(new BoxCollider { Size = new Vector3(BattleTuning.NeedleWidth, BattleTuning.NeedleHeight, 10f) });
        // The ends are pulled in by half the needle's width to keep it inside the row: half is
        // 325, so its centre runs from -319 to 319, 638 units or about 1.14 seconds at speed 560.
        needle.Add(new NeedleSweep { from = -half + (BattleTuning.NeedleWidth / 2f), to = half - (BattleTuning.NeedleWidth / 2f), speed = BattleTuning.NeedleSpeed });

        Button(box, rewardName, Bottom, new Vector2(520, 140), new Vector2(0, -220), GameContent.ButtonAd, "▶ Claim", reward, "button/ad");
        Button(box, leaveName, Bottom, new Vector2(360, 110), new Vector2(0, -70), GameContent.ButtonGreen, leaveLabel, leave).Shortcut = "Enter";
        return earned;
    }

    /// <summary>
    /// Arms are tried from the top, so 5 gives gold, 3 the ad colour and 2 falls through to blue. A
    /// new multiplier needs no change here.
    /// </summary>
    static Color ZoneColor(int multiplier) => multiplier switch
    {
        >= 5 => GameContent.Gold,
        >= 3 => GameContent.ButtonAd,
        _ => GameContent.ButtonBlue,
    };

    static void BuildAmbient(World world, Node water)
    {
        water.Add(new WaterRiiples { speedX = BattleTuning.WaterScrollX, speedY = BattleTuning.WaterScrollY });
        var mill = world.CreateNode("Windmill");
        mill.Position = BattleTuning.WindmillPosition;
        mill.Add(new Renderer { Model = "windmill", Color = Color.White });
        // The blades are a child node of their own so that FanRotation turns them without turning
        // the mill; their position is relative to the mill and follows it if WindmillPosition
        // changes.
        var blades = world.CreateNode("WindmillBlades", mill);
        blades.LocalPosition = new Vector3(0f, 4f, 0.5f);
        blades.Add(new Renderer { Model = "fan", Color = Color.White });
        blades.Add(new FanRotation { rotSpeed = BattleTuning.WindmillSpeed });
    }
}
