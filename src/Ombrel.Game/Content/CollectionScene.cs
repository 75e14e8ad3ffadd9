using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;
using Ombrel.Game.Panels;
using Ombrel.Game.Rewards;
using static Ombrel.Game.Content.UiBuilder;

namespace Ombrel.Game.Content;

/// <summary>
/// Scene 2: the collection. The character panel has two tabs, dinosaurs and soldiers, each with one card per
/// unit level (locked until that level was reached), and a back button to the game scene. A tap on a card shows
/// its level's numbers in a panel over the collection; Esc closes the panel, then goes back as the back button does.
/// </summary>
public static class CollectionScene
{
    public const int CardColumns = 4;
    static readonly Vector2 CardSize = new(220, 290);
    static readonly Sprite LockedCard = new("card/locked");
    static readonly Sprite TabSelected = new("tab/selected");
    static readonly Sprite TabHighlighted = new("tab/normal");

    public static void Build(World world)
    {
        var camera = world.CreateNode("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Add(new Camera());

        var ui = Canvas(world, "CollectionUI");
        var background = Fill(ui, "CollectionBackground");
        background.Add(new UiImage { Color = Color.FromRgb(24, 32, 52) });
        Text(ui, "CollectionTitle", "Collection", Top, new Vector2(800, 120), new Vector2(0, 60), 80f, GameContent.Gold).Bold = true;

        // From under the title down to above the Back button, whatever the screen's height: drawn after the
        // background, a fixed height would lie over the Back button on a wide screen.
        var panel = Image(ui, "CharacterPanel", Top, new Vector2(1000, 1500), new Vector2(0, 220), GameContent.Panel, blocks: false).Node;
        var panelRect = panel.GetComponent<UiRect>()!;
        panelRect.AnchorMax = new Vector2(0.5f, 1f);
        panelRect.SizeDelta = new Vector2(1000, -(220 + 240));
        var info = CardInfoPanel(ui);
        var dinoCards = Cards(panel, "DinoCards", UnitKind.Dinosaur, GameContent.DinoLevels, info);
        var heroCards = Cards(panel, "HeroCards", UnitKind.Soldier, GameContent.SoldierLevels, info);
        heroCards.SetActive(false);

        var tabs = panel.Add(new CharchterSpecPanalController());
        tabs.btn1 = Tab(panel, "btn1", "Dinosaurs", new Vector2(-250, 30), TabSelected, () =>
        {
            tabs.SelectButton(1);
            dinoCards.SetActive(true);
            heroCards.SetActive(false);
        });
        tabs.btn2 = Tab(panel, "btn2", "Soldiers", new Vector2(250, 30), TabHighlighted, () =>
        {
            tabs.SelectButton(2);
            dinoCards.SetActive(false);
            heroCards.SetActive(true);
        });

        // On the background, as the button that closes it: Esc, which closes the top panel, goes back with it.
        var backButton = Button(background, "BackButton", Bottom, new Vector2(420, 140), new Vector2(0, -60), GameContent.ButtonGreen, "Back", null);
        backButton.ClosesPanel = true;
        var back = backButton.Node.Add(new SwitchToMiniGames());
        backButton.AddListener(() => back.switchscene(GameContent.GameSceneName));
    }

    /// <summary>The panel a card's tap opens: the card, its caption, its numbers, a note while it is locked, and Close.</summary>
    static CardInfo CardInfoPanel(Node ui)
    {
        var (panel, box) = Modal(ui, "CardInfoPanel", new Vector2(780, 1080));
        var info = box.Add(new CardInfo
        {
            panel = panel,
            title = Text(box, "CardInfoTitle", "", Top, new Vector2(700, 100), new Vector2(0, 36), 64f, GameContent.Gold),
            card = Image(box, "CardInfoCard", Top, CardSize * 1.2f, new Vector2(0, 150), Color.White, LockedCard.Name, blocks: false),
            health = Text(box, "CardInfoHealth", "", Top, new Vector2(700, 70), new Vector2(0, 520), 46f),
            damage = Text(box, "CardInfoDamage", "", Top, new Vector2(700, 70), new Vector2(0, 595), 46f),
            pay = Text(box, "CardInfoPay", "", Top, new Vector2(700, 70), new Vector2(0, 670), 46f),
            note = Text(box, "CardInfoNote", "", Top, new Vector2(700, 110), new Vector2(0, 760), 38f, GameContent.Gold),
        });
        info.title.Bold = true;
        Button(box, "CloseCardInfo", Bottom, new Vector2(360, 120), new Vector2(0, -50), GameContent.ButtonGreen, "Close", info.Close).ClosesPanel = true;
        return info;
    }

    static Node Tab(Node panel, string name, string label, Vector2 offset, Sprite look, Action onClick)
    {
        var button = Button(panel, name, Top, new Vector2(440, 120), offset, GameContent.ButtonBlue, label, onClick);
        button.SelectedSprite = TabSelected;
        button.HighlightedSprite = TabHighlighted;
        button.TargetImage!.Sprite = look;
        return button.Node;
    }

    /// <summary>One card per unit level in a grid; card n is named e.g. DinoCard3 and follows its kind's highest level.</summary>
    static Node Cards(Node panel, string name, UnitKind kind, int levels, CardInfo info)
    {
        var grid = Rect(panel, name, Top, new Vector2(960, 1300), new Vector2(0, 180));
        var prefix = kind == UnitKind.Dinosaur ? "DinoCard" : "HeroCard";
        for (var level = 1; level <= levels; level++)
        {
            var col = (level - 1) % CardColumns;
            var row = (level - 1) / CardColumns;
            var offset = new Vector2((col - ((CardColumns - 1) / 2f)) * (CardSize.X + 20), 20 + (row * (CardSize.Y + 30)));
            var image = Image(grid, prefix + level, Top, CardSize, offset, Color.White, LockedCard.Name);
            Text(image.Node, prefix + level + "Level", UnitTemplates.CardCaption(kind, level), Bottom, new Vector2(200, 50), new Vector2(0, -14), UnitTemplates.CardCaptionSize);
            UnitCard card = kind == UnitKind.Dinosaur ? new DinoCard() : new HeroCard();
            card.cardNumber = level;
            card.dinoUnlockedCardSprite = UnitTemplates.Card(kind, level);
            card.dinoLockedCardSprite = LockedCard;
            card.info = info;
            image.Node.Add(card);
            image.Node.Add(new UiButton { TargetImage = image }).AddListener(card.Tap);
        }
        return grid;
    }
}
