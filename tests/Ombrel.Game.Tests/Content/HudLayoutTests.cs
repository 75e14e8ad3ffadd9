using Ombrel.App;
using Ombrel.App.Cli;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;
using Ombrel.Game.Panels;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Content;

/// <summary>Things on the HUD that must not lie over one another, at the default size and at full HD portrait.</summary>
public sealed class HudLayoutTests
{
    [Theory]
    [InlineData("540x960")]
    [InlineData("1080x1920")]
    public void Prices_keep_clear_of_their_coins_the_tutorials_hands_and_the_notification_dot_of_the_hints(string screen)
    {
        using var harness = new ScenarioHarness(nameof(Prices_keep_clear_of_their_coins_the_tutorials_hands_and_the_notification_dot_of_the_hints));
        harness.Inspect("frames 1", s =>
        {
            var world = s.World;
            var (w, h) = AppOptions.ParseSize(screen, "--screen");
            world.Screen.Resize(w, h);
            var prices = new[] { "dinoPriceText", "manPriceText", "dinoAdText", "manAdText" }.Select(n => Rect(world, n)).ToList();
            var coins = new[] { "dinoPriceTextCoin", "manPriceTextCoin", "dinoAdTextCoin", "manAdTextCoin" }.Select(n => Rect(world, n)).ToList();
            for (var i = 0; i < prices.Count; i++)
            {
                Assert.False(Overlap(prices[i], coins[i]), $"price {i} touches its coin");
            }
            var dot = Rect(world, "rewardsNotification");
            foreach (var set in new[] { "TutorialBuy", "TutorialMerge", "TutorialBattle" })
            {
                var hand = Rect(world, set + "Hand");
                Assert.DoesNotContain(prices, p => Overlap(p, hand));
                Assert.False(Overlap(dot, Rect(world, set + "Hint")), $"the notification dot covers the {set} hint");
            }
        });
    }

    [Theory]
    [InlineData("540x1080")]
    [InlineData("540x960")]
    [InlineData("540x720")]
    [InlineData("1080x2160")]
    public void The_top_row_keeps_its_buttons_apart_and_the_board_in_view_from_1_by_2_to_3_by_4(string screen)
    {
        using var harness = new ScenarioHarness(nameof(The_top_row_keeps_its_buttons_apart_and_the_board_in_view_from_1_by_2_to_3_by_4) + screen);
        harness.Inspect("frames 1", s =>
        {
            var world = s.World;
            var (w, h) = AppOptions.ParseSize(screen, "--screen");
            world.Screen.Resize(w, h);
            // A frame for the pieces that follow the screen's shape (the link row's spacing) to lay themselves out.
            s.RunFrames(1);
            var row = new[] { "MoneyBox", "SettingsButton", "HelpButton", "PrivacyPolicy", "MoreGames", "RateUS" }.Select(n => (Name: n, Rect: Rect(world, n))).ToList();
            foreach (var (name, rect) in row)
            {
                Assert.True(rect.X >= 0f && rect.X + rect.Width <= w, $"{name} ({rect}) is cut at the screen's edge");
                foreach (var (other, otherRect) in row.Where(o => o.Name != name))
                {
                    Assert.False(Overlap(rect, otherRect), $"{name} ({rect}) lies over {other} ({otherRect})");
                }
            }

            // Every corner of every board cell is on screen.
            var cam = world.MainCamera!;
            for (var n = 1; n <= GameContent.Rows * GameContent.Columns; n++)
            {
                var c = SceneNodes.Single(world, $"Cell{n}").Position;
                var half = GameContent.CellSize / 2f;
                foreach (var corner in new[] { c + new System.Numerics.Vector3(-half, 0f, -half), c + new System.Numerics.Vector3(half, 0f, -half), c + new System.Numerics.Vector3(-half, 0f, half), c + new System.Numerics.Vector3(half, 0f, half) })
                {
                    var p = cam.WorldToScreen(corner)!.Value;
                    Assert.True(p.X >= 0f && p.X <= w && p.Y >= 0f && p.Y <= h, $"Cell{n} reaches out of the screen at {p}");
                }
            }
        });
    }

    [Theory]
    [InlineData("540x960")]
    [InlineData("540x1080")]
    [InlineData("540x720")]
    public void The_boss_bar_leaves_every_level_badge_and_the_board_in_sight(string screen)
    {
        using var harness = new ScenarioHarness(nameof(The_boss_bar_leaves_every_level_badge_and_the_board_in_sight) + screen);
        harness.Inspect("pref set FirstLogin int 3\npref set LevelNumber int 6\npref set CurrentLevel int 6\npref set Cell1 int 2\nframes 1\npress StartFight\nframes 1\nexpect active bossPanel true", s =>
        {
            var world = s.World;
            var (w, h) = AppOptions.ParseSize(screen, "--screen");
            world.Screen.Resize(w, h);
            var bar = Rect(world, "bossPanel");
            var cam = world.MainCamera!;
            var board = Ombrel.Game.Core.OmbrelGameManager.instance;
            foreach (var (name, disc, _) in Badges(world, board.enemies.Concat(board.gridBoxes)))
            {
                Assert.False(Overlap(bar, disc), $"the boss bar ({bar}) covers the badge of {name} at {disc}");
            }
            for (var n = 1; n <= GameContent.Rows * GameContent.Columns; n++)
            {
                var p = cam.WorldToScreen(GameContent.CellPosition(n) + new System.Numerics.Vector3(0f, 0f, -GameContent.CellSize / 2f))!.Value;
                Assert.True(p.Y < bar.Y, $"the boss bar ({bar}) is not below the board's Cell{n} ({p})");
            }
        });
    }

    /// <summary>
    /// Each tutorial hint lies in the strip between the enemies and the board, whatever the window's shape: over
    /// the enemies it hid their level badges (at 3:4 the buying hint covered the first enemy's), lower it hides units.
    /// </summary>
    [Theory]
    [InlineData("540x1080", 0, "TutorialBuy")]
    [InlineData("540x960", 0, "TutorialBuy")]
    [InlineData("720x960", 0, "TutorialBuy")]
    [InlineData("1080x2160", 1, "TutorialMerge")]
    [InlineData("540x960", 1, "TutorialMerge")]
    [InlineData("540x720", 2, "TutorialBattle")]
    [InlineData("540x960", 2, "TutorialBattle")]
    public void A_tutorial_hint_leaves_the_enemies_badges_and_the_board_in_sight(string screen, int tutorial, string hint)
    {
        using var harness = new ScenarioHarness(nameof(A_tutorial_hint_leaves_the_enemies_badges_and_the_board_in_sight) + screen + hint);
        var (w, h) = AppOptions.ParseSize(screen, "--screen");
        harness.Inspect($"pref set FirstLogin int {Math.Min(tutorial, 2)}\npref set Tutorial int {tutorial}\npref set Cell1 int 1\npref set Cell2 int 1\nframes 1", s =>
        {
            var world = s.World;
            world.Screen.Resize(w, h);
            s.RunFrames(1);
            var box = SceneNodes.Single(world, hint + "Hint").GetComponent<UiRect>()!.ScreenRect;
            foreach (var (name, disc, feet) in Badges(world, Ombrel.Game.Core.OmbrelGameManager.instance.enemies))
            {
                Assert.False(Overlap(box, disc), $"the hint ({box}) covers the badge of {name} at {disc}");
                Assert.True(box.Y > feet.Y, $"the hint ({box}) lies over {name}, whose feet are at {feet}");
            }
            AboveTheBoard(world, box, "the hint");
            Assert.True(box.Y >= Rect(world, "levelProgressBar").Y + Rect(world, "levelProgressBar").Height, $"the hint ({box}) covers the level's progress");
        });
    }

    const string FullBoard = "pref set FirstLogin int 3\npref set Money float 5000\npref set Cell1 int 1\npref set Cell2 int 1\npref set Cell3 int 1\npref set Cell4 int 1\npref set Cell5 int 1\n" +
        "pref set Cell6 int 1\npref set Cell7 int 1\npref set Cell8 int 1\npref set Cell9 int 1\npref set Cell10 int 1\n" +
        "pref set Cell11Man int 1\npref set Cell12Man int 1\npref set Cell13Man int 1\npref set Cell14Man int 1\npref set Cell15Man int 1\nframes 1";

    /// <summary>
    /// With units in the board's back row their badges rise into the hints' strip: the merge hint (which a player
    /// who never merged meets there) moves off them and off the enemies' badges, still above the board.
    /// </summary>
    [Theory]
    [InlineData("540x960")]
    [InlineData("1080x1920")]
    [InlineData("540x720")]
    [InlineData("500x1000")]
    public void The_merge_hint_over_a_full_board_covers_no_level_badge(string screen)
    {
        using var harness = new ScenarioHarness(nameof(The_merge_hint_over_a_full_board_covers_no_level_badge) + screen);
        var (w, h) = AppOptions.ParseSize(screen, "--screen");
        harness.Inspect(FullBoard + "\nexpect active TutorialMergeHint true", s =>
        {
            var world = s.World;
            world.Screen.Resize(w, h);
            s.RunFrames(1);
            var box = SceneNodes.Single(world, "TutorialMergeHint").GetComponent<UiRect>()!.ScreenRect;
            OffEveryBadge(world, box, "the hint");
            AboveTheBoard(world, box, "the hint");
            var bar = Rect(world, "levelProgressBar");
            Assert.True(box.Y >= bar.Y + bar.Height, $"the hint ({box}) covers the level's progress");
        });
    }

    /// <summary>
    /// A message (here: the board is full) leaves the daily reward's and the cards' buttons and labels readable, and
    /// the level badges and the board: at 3:4 it lay on the back row's badges.
    /// </summary>
    [Theory]
    [InlineData("450x600")]
    [InlineData("540x720")]
    [InlineData("500x1000")]
    [InlineData("540x960")]
    [InlineData("1080x1920")]
    public void The_message_banner_leaves_the_daily_and_cards_buttons_in_sight(string screen)
    {
        using var harness = new ScenarioHarness(nameof(The_message_banner_leaves_the_daily_and_cards_buttons_in_sight) + screen);
        var (w, h) = AppOptions.ParseSize(screen, "--screen");
        harness.Inspect(FullBoard + "\npress dinoBuyBtnPrice\nexpect active messageBanner true", s =>
        {
            var world = s.World;
            world.Screen.Resize(w, h);
            s.RunFrames(1);
            var banner = Rect(world, "messageBanner");
            Assert.True(banner.X >= 0f && banner.X + banner.Width <= w, $"the banner ({banner}) is cut at the screen's edge");
            foreach (var piece in new[] { "openButton", "DailyRewardLabel", "CollectionButton", "CollectionLabel", "rewardsNotification" })
            {
                Assert.False(Overlap(banner, Rect(world, piece)), $"the banner ({banner}) covers {piece} ({Rect(world, piece)})");
            }
            // Over a full board it also leaves the units' badges and the board in sight.
            OffEveryBadge(world, banner, "the banner");
            AboveTheBoard(world, banner, "the banner");
        });
    }

    /// <summary>The collection's panel ends above its Back button and holds every card, at every shape.</summary>
    [Theory]
    [InlineData("450x600")]
    [InlineData("540x720")]
    [InlineData("500x1000")]
    [InlineData("540x960")]
    [InlineData("1080x1920")]
    public void The_collection_panel_holds_its_cards_and_leaves_the_back_button_in_sight(string screen)
    {
        using var harness = new ScenarioHarness(nameof(The_collection_panel_holds_its_cards_and_leaves_the_back_button_in_sight) + screen);
        var (w, h) = AppOptions.ParseSize(screen, "--screen");
        harness.Inspect("load Collection\nframes 1", s =>
        {
            var world = s.World;
            world.Screen.Resize(w, h);
            s.RunFrames(1);
            var panel = Rect(world, "CharacterPanel");
            var back = Rect(world, "BackButton");
            Assert.False(Overlap(panel, back), $"the panel ({panel}) lies over the Back button ({back})");
            Assert.True(back.Y + back.Height <= h, $"the Back button ({back}) is cut at the screen's bottom");
            foreach (var card in new[] { "DinoCard1", "DinoCard12" })
            {
                var r = Rect(world, card);
                Assert.True(r.Y >= panel.Y && r.Y + r.Height <= panel.Y + panel.Height, $"{card} ({r}) reaches out of the panel ({panel})");
            }
        });
    }

    /// <summary>
    /// From the narrowest game view (1:2, a tall window's band) to the widest (3:4, which a landscape window up to
    /// 16:9 and an 800x600 one show): no HUD piece lies on a board cell, and the link buttons' captions stay apart,
    /// under their own buttons and on the screen.
    /// </summary>
    [Theory]
    [InlineData("450x600")]
    [InlineData("540x720")]
    [InlineData("500x1000")]
    [InlineData("540x960")]
    [InlineData("600x1200")]
    [InlineData("1080x1920")]
    public void No_hud_piece_covers_the_board_and_the_link_captions_stay_apart_at_every_shape(string screen)
    {
        using var harness = new ScenarioHarness(nameof(No_hud_piece_covers_the_board_and_the_link_captions_stay_apart_at_every_shape) + screen);
        var (w, h) = AppOptions.ParseSize(screen, "--screen");
        harness.Inspect("pref set FirstLogin int 3\nframes 1", s =>
        {
            var world = s.World;
            world.Screen.Resize(w, h);
            s.RunFrames(1);
            var cam = world.MainCamera!;
            var cells = new List<(int N, ScreenRect Rect)>();
            for (var n = 1; n <= GameContent.Rows * GameContent.Columns; n++)
            {
                var c = SceneNodes.Single(world, $"Cell{n}").Position;
                var half = GameContent.CellSize / 2f;
                var corners = new[] { new System.Numerics.Vector3(-half, 0f, -half), new(half, 0f, -half), new(-half, 0f, half), new(half, 0f, half) }
                    .Select(d => cam.WorldToScreen(c + d)!.Value).ToArray();
                // The cell's face inside its corners (a little in from them: a button may come up to its edge).
                var x0 = corners.Max(p => p.X < cam.WorldToScreen(c)!.Value.X ? p.X : float.MinValue) + 2f;
                var x1 = corners.Min(p => p.X > cam.WorldToScreen(c)!.Value.X ? p.X : float.MaxValue) - 2f;
                var y0 = corners.Min(p => p.Y) + 2f;
                var y1 = corners.Max(p => p.Y) - 2f;
                cells.Add((n, new ScreenRect(x0, y0, x1 - x0, y1 - y0)));
            }
            foreach (var canvas in new[] { "UI", "RewardsHud" })
            {
                var graphics = new List<UiGraphic>();
                SceneNodes.Single(world, canvas).GetComponentsInChildren(graphics);
                foreach (var g in graphics.Where(g => g.Node.ActiveInHierarchy && g.Color.A > 0f && g.Node.GetComponent<UiRect>() != null))
                {
                    var r = g.Node.GetComponent<UiRect>()!.ScreenRect;
                    foreach (var (n, cell) in cells)
                    {
                        Assert.False(Overlap(r, cell), $"{g.Node.Path} ({r}) lies on Cell{n} ({cell})");
                    }
                }
            }
            var links = new[] { "PrivacyPolicy", "MoreGames", "RateUS" };
            var captions = links.Select(n => Rect(world, n + "Caption")).ToArray();
            for (var i = 0; i < links.Length; i++)
            {
                var button = Rect(world, links[i]);
                Assert.False(Overlap(captions[i], button), $"the caption of {links[i]} ({captions[i]}) lies on its button ({button})");
                Assert.True(captions[i].X >= 0f && captions[i].X + captions[i].Width <= w, $"the caption of {links[i]} ({captions[i]}) is cut at the screen's edge");
                // Drawn at the smallest text size, a caption needs about 56 px: its neighbour's starts no nearer.
                if (i > 0)
                {
                    var gap = (captions[i].X + (captions[i].Width / 2f)) - (captions[i - 1].X + (captions[i - 1].Width / 2f));
                    Assert.True(gap >= 56f, $"the captions of {links[i - 1]} and {links[i]} are {gap} px apart");
                }
            }
        });
    }

    /// <summary>
    /// Where the level badges of these units are on screen: a disc about 2 % of the screen's height across over
    /// each unit's head, and the unit's feet. There is at least one.
    /// </summary>
    static List<(string Name, ScreenRect Disc, System.Numerics.Vector3 Feet)> Badges(World world, IEnumerable<Node> units)
    {
        var cam = world.MainCamera!;
        var r = world.Screen.Height * 0.02f;
        var all = new List<UnitBadge>();
        foreach (var unit in units)
        {
            unit.GetComponentsInChildren(all);
        }
        var badges = all.Where(b => b.Level > 0).Select(b =>
        {
            var p = cam.WorldToScreen(b.Node.Position + new System.Numerics.Vector3(0f, b.Height, 0f))!.Value;
            return (b.Node.Name, new ScreenRect(p.X - r, p.Y - r, 2 * r, 2 * r), cam.WorldToScreen(b.Node.Position)!.Value);
        }).ToList();
        Assert.NotEmpty(badges);
        return badges;
    }

    /// <summary>That <paramref name="box"/> ends above the far edge of every board cell.</summary>
    static void AboveTheBoard(World world, ScreenRect box, string what)
    {
        var cam = world.MainCamera!;
        for (var n = 1; n <= GameContent.Rows * GameContent.Columns; n++)
        {
            var p = cam.WorldToScreen(GameContent.CellPosition(n) - new System.Numerics.Vector3(0f, 0f, GameContent.CellSize / 2f))!.Value;
            Assert.True(box.Y + box.Height <= p.Y, $"{what} ({box}) lies over the board's Cell{n} (its far edge at {p})");
        }
    }

    /// <summary>That <paramref name="box"/> covers the level badge of no enemy and of no unit on the board.</summary>
    static void OffEveryBadge(World world, ScreenRect box, string what)
    {
        var board = Ombrel.Game.Core.OmbrelGameManager.instance;
        foreach (var (name, disc, _) in Badges(world, board.enemies.Concat(board.gridBoxes)))
        {
            Assert.False(Overlap(box, disc), $"{what} ({box}) covers the badge of {name} at {disc}");
        }
    }

    static ScreenRect Rect(World world, string name) => Assert.Single(SceneNodes.All<UiRect>(world), r => r.Node.Name == name).ScreenRect;

    static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
