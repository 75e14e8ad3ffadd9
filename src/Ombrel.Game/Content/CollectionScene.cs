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
/// unit level (locked until that level was reached), and a back button to the game scene.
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
        Fill(ui, "CollectionBackground").Add(new UiImage { Color = Color.FromRgb(24, 32, 52) });
        Text(ui, "CollectionTitle", "Collection", Top, new Vector2(800, 120), new Vector2(0, 60), 80f, GameContent.Gold).Bold = true;

        var panel = Image(ui, "CharacterPanel", Top, new Vector2(1000, 1500), new Vector2(0, 220), GameContent.Panel, blocks: false).Node;
        var dinoCards = Cards(panel, "DinoCards", UnitKind.Dinosaur, GameContent.DinoLevels);
        var heroCards = Cards(panel, "HeroCards", UnitKind.Soldier, GameContent.SoldierLevels);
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

        var backButton = Button(ui, "BackButton", Bottom, new Vector2(420, 140), new Vector2(0, -60), GameContent.ButtonGreen, "Back", null);
        var back = backButton.Node.Add(new SwitchToMiniGames());
        backButton.AddListener(() => back.switchscene(GameContent.GameSceneName));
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
    static Node Cards(Node panel, string name, UnitKind kind, int levels)
    {
        var grid = Rect(panel, name, Top, new Vector2(960, 1300), new Vector2(0, 180));
        var prefix = kind == UnitKind.Dinosaur ? "DinoCard" : "HeroCard";
        for (var level = 1; level <= levels; level++)
        {
            var col = (level - 1) % CardColumns;
            var row = (level - 1) / CardColumns;
            var offset = new Vector2((col - ((CardColumns - 1) / 2f)) * (CardSize.X + 20), 20 + (row * (CardSize.Y + 30)));
            var image = Image(grid, prefix + level, Top, CardSize, offset, Color.White, LockedCard.Name, blocks: false);
            var caption = UnitTemplates.CardCaption(kind, level);
            Text(image.Node, prefix + level + "Level", caption, Bottom, new Vector2(200, 50), new Vector2(0, -14), UnitTemplates.CardCaptionSize(caption));
            UnitCard card = kind == UnitKind.Dinosaur ? new DinoCard() : new HeroCard();
            card.cardNumber = level;
            card.dinoUnlockedCardSprite = UnitTemplates.Card(kind, level);
            card.dinoLockedCardSprite = LockedCard;
            image.Node.Add(card);
        }
        return grid;
    }
}
