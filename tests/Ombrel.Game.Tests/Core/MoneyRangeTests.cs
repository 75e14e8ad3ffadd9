/*
 * Pushes money, prices, level numbers and drag points to the edges of their types and checks that
 * what is shown and saved stays usable. AssertSound is the shared check, and the purchase test
 * calls it after each purchase, so a bad value is caught where it first appears. MergeAll keeps
 * room on the board during that long run. Tests about a later start use one harness twice, since
 * the second run reads the save the first one left.
 */
using System.Globalization;
using Ombrel.App;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Core;

/// <summary>Money, prices and level numbers that grow without bound stay sound numbers all the way to the save.</summary>
public sealed class MoneyRangeTests
{
    static void Click(Engine.Scene.Node button) => button.GetComponent<UiButton>()!.Click();

    /// <summary>
    /// Requires the amounts to be finite and not negative, and the labels to be free of text for
    /// NaN or infinity. The label check is needed as well, because an offer is computed from the
    /// price and can overflow while the price itself is still finite.
    /// </summary>
    static void AssertSound(GameSession session, string when)
    {
        var prefs = session.World.Prefs;
        var board = OmbrelGameManager.instance;
        // Saved and in-memory prices are both read, since either could overflow alone. ManPrice
        // has a fallback of 100 because it may not have been saved yet.
        foreach (var (name, value) in new[]
        {
            ("Money", prefs.GetFloat(SaveKeys.Money)),
            ("DinoPrice", prefs.GetFloat(SaveKeys.DinoPrice)),
            ("ManPrice", prefs.GetFloat(SaveKeys.ManPrice, 100f)),
            ("dinoStartingPrice", board.dinoStartingPrice),
        })
        {
            Assert.True(float.IsFinite(value) && value >= 0f, $"{when}: {name} is {value}");
        }
        // The shop videos' offers (1.1 × the price) are shown while a price is out of reach.
        var offers = new List<Engine.Scene.Node>();
        // Inactive nodes are included, as the offers are hidden while the price is affordable.
        // FindNodes gathers into one list, so the count below must be two, one for each name.
        foreach (var name in new[] { "dinoAdText", "manAdText" })
        {
            session.World.FindNodes(name, offers, includeInactive: true);
        }
        Assert.Equal(2, offers.Count);
        foreach (var label in new[] { GameManager.instance.moneyText.Text, board.dinoPriceText.Text }.Concat(offers.Select(n => n.GetComponent<UiText>()!.Text)))
        {
            Assert.DoesNotContain("NaN", label, StringComparison.Ordinal);
            Assert.DoesNotContain("∞", label, StringComparison.Ordinal);
            Assert.DoesNotContain("Infinity", label, StringComparison.Ordinal);
        }
    }

    /// <summary>Drops a unit on an equal one until no pair is left.</summary>
    static void MergeAll(GameSession session)
    {
        var board = OmbrelGameManager.instance;
        // Each merge changes the board, so the unit list is built afresh after it. The loop ends
        // with the first full pass that finds no pair.
        for (var merged = true; merged;)
        {
            merged = false;
            var units = board.gridBoxes.Where(c => c.ChildCount > 0).Select(c => c.GetChild(0).GetComponent<PlayerUnit>()).OfType<PlayerUnit>().ToList();
            foreach (var a in units)
            {
                if (units.FirstOrDefault(b => b != a && b.Kind == a.Kind && b.levelNumber == a.levelNumber) is { } b)
                {
                    // Stands in for a drag: the nearest cell is set to the partner's home cell and
                    // the pointer let go, which runs the ordinary drop. The frame after it lets
                    // the merge settle before the cells are read again.
                    a.closestPosition = b.InitialParent;
                    a.OnPointerUp(default);
                    session.RunFrames(1);
                    merged = true;
                    break;
                }
            }
        }
    }

    [Fact]
    public void Buying_past_the_float_range_with_shop_videos_keeps_money_and_price_finite_into_the_next_start()
    {
        using var harness = new ScenarioHarness(nameof(Buying_past_the_float_range_with_shop_videos_keeps_money_and_price_finite_into_the_next_start));
        harness.Inspect("ads reward on\nframes 1", session =>
        {
            var board = OmbrelGameManager.instance;
            var purchases = 0;
            // The price rises 1.8 times a purchase: about 145 purchases take it past the largest float.
            while (purchases < 170)
            {
                // The video is offered when the money falls short. After its reward the price
                // button must be back, even at the cap, where 1.1 × float.MaxValue would be
                // infinite if it weren't limited.
                if (board.dinoBuyBtnAd.ActiveSelf)
                {
                    Click(board.dinoBuyBtnAd); // the video pays 1.1 × the price on the next frame
                    session.RunFrames(2);
                }
                Assert.True(board.dinoBuyBtnPrice.ActiveSelf, $"after {purchases} purchases the money {session.World.Prefs.GetFloat(SaveKeys.Money)} does not cover {board.dinoStartingPrice}");
                var before = board.players.Count;
                Click(board.dinoBuyBtnPrice);
                session.RunFrames(1);
                // Counting the squad shows that the click really bought a unit, so a purchase that
                // was refused can't be counted.
                Assert.Equal(before + 1, board.players.Count);
                purchases++;
                AssertSound(session, $"after {purchases} purchases");
                // Without merging, the board would fill up long before 170 purchases.
                MergeAll(session);
            }
            // Some 25 purchases were made after the price reached the limit, so it has to stay
            // there and not only arrive.
            Assert.Equal(float.MaxValue, board.dinoStartingPrice);
            Assert.Equal(float.MaxValue, session.World.Prefs.GetFloat(SaveKeys.DinoPrice));
        });
        harness.Inspect("frames 1", session =>
        {
            AssertSound(session, "at the next start");
            Assert.Equal(float.MaxValue, OmbrelGameManager.instance.dinoStartingPrice);
            // The largest float is a sound value, so loading it must not cause a warning or a
            // repair.
            Assert.DoesNotContain(session.World.Log.Lines, l => l.Level != LogLevel.Info);
        });
    }

    [Theory]
    [InlineData("Money", float.PositiveInfinity, float.MaxValue)]
    [InlineData("Money", float.NegativeInfinity, 0f)]
    [InlineData("Money", float.NaN, 0f)]
    [InlineData("DinoPrice", float.PositiveInfinity, float.MaxValue)]
    [InlineData("DinoPrice", float.NegativeInfinity, GameContent.DinoStartingPrice)]
    [InlineData("DinoPrice", float.NaN, GameContent.DinoStartingPrice)]
    [InlineData("DinoPrice", 0f, GameContent.DinoStartingPrice)]
    [InlineData("ManPrice", float.NaN, GameContent.ManStartingPrice)]
    public void A_saved_amount_that_is_no_sound_number_is_mended_at_the_start_with_a_warning(string key, float stored, float mended)
    {
        using var harness = new ScenarioHarness($"mended-{key}-{stored.ToString(CultureInfo.InvariantCulture)}");
        harness.Pass("frames 1"); // a normal first start
        // Writes the bad value straight into the save, past the game's own checks. It comes after
        // the first run has ended, and the store is closed before the next run opens it.
        using (var store = SqlitePreferenceStore.Open(harness.DataDir, new Log(), () => DateTime.Now))
        {
            store.SetFloat(key, stored);
        }
        harness.Inspect($"frames 1\nexpect log \"\\\"{key}\\\" held\"", session =>
        {
            // Positive infinity becomes the largest float. NaN and negative infinity fall back to
            // 0 for money and to the starting price for a price, and a dinosaur price of 0 is
            // replaced as well, although it is finite.
            Assert.Equal(mended, session.World.Prefs.GetFloat(key));
            AssertSound(session, "after the start");
            // Mended once: the next frames read the sound value without a further warning.
            var warnings = session.World.Log.Lines.Count(l => l.Level == LogLevel.Warning);
            session.RunFrames(5);
            Assert.Equal(warnings, session.World.Log.Lines.Count(l => l.Level == LogLevel.Warning));
        });
    }

    [Theory]
    [InlineData(1_000_000)]
    [InlineData(1_073_742)] // the first level number whose × 2000 leaves the 32-bit range
    [InlineData(int.MaxValue)]
    public void A_strike_at_a_level_number_in_the_millions_pays_its_full_positive_amount(int levelNumber)
    {
        using var harness = new ScenarioHarness($"strike-pay-{levelNumber}");
        // Multiplied as double because int would overflow: 1,073,742 × 2000 is 2,147,484,000, just
        // above int.MaxValue at 2,147,483,647.
        var expected = (double)levelNumber * BattleTuning.StrikePayFactor;
        harness.Inspect($"pref set FirstLogin int 3\npref set LevelNumber int {levelNumber}\npref set Money float 0\npref set Cell3Man int 1\nframes 1\npress StartFight", session =>
        {
            var money = session.World.Prefs.GetFloat(SaveKeys.Money);
            // Money starts at 0 and the script ends with the press, so this is the pay of a single
            // strike. The margin is relative, as a float holds only about seven digits.
            Assert.Equal(expected, money, expected * 1e-6);
            // A soldier's strike counts its own factor towards the level's earnings.
            var counted = (double)levelNumber * BattleTuning.SoldierEarningsFactor;
            Assert.Equal(counted, OmbrelGameManager.instance.earnedMoneyCounter, counted * 1e-6);
        });
    }

    [Fact]
    public void The_largest_level_number_stays_the_largest_when_the_level_is_won()
    {
        using var harness = new ScenarioHarness(nameof(The_largest_level_number_stays_the_largest_when_the_level_is_won));
        // One more than int.MaxValue would wrap to a negative level. CurrentLevel reaching 2 shows
        // that the win was counted, so the level number stayed put at its limit and not because
        // nothing happened.
        harness.Pass($"""
            pref set FirstLogin int 3
            pref set LevelNumber int {int.MaxValue}
            pref set Cell3Man int 12
            frames 1
            press StartFight
            seconds 4
            press NextLevel
            frames 2
            expect pref LevelNumber {int.MaxValue}
            expect pref CurrentLevel 2
            """);
    }

    [Theory]
    [InlineData(float.NaN, float.NaN)]
    [InlineData(float.PositiveInfinity, 400f)]
    [InlineData(270f, float.NegativeInfinity)]
    public void A_drag_to_a_point_that_is_not_finite_leaves_the_unit_in_its_cell(float x, float y)
    {
        using var harness = new ScenarioHarness($"drag-not-finite-{x}-{y}");
        harness.Inspect("pref set FirstLogin int 3\npref set Cell1 int 1\nframes 1", session =>
        {
            var world = session.World;
            var unit = OmbrelGameManager.instance.players[0].GetComponent<PlayerUnit>()!;
            var rest = unit.Position;
            var at = world.MainCamera!.WorldToScreen(rest)!.Value;
            // Through the pointer input, as a device or the driver would send it, and straight to the unit.
            world.Pointer.Press(new(at.X, at.Y));
            session.RunFrames(1);
            world.Pointer.MoveTo(new(x, y));
            session.RunFrames(1);
            unit.OnPointerDrag(new(x, y));
            world.Pointer.Release(new(x, y));
            // A second release at a finite point ends the hold even if the first one was ignored.
            world.Pointer.Release(new(at.X, at.Y));
            // Thirty frames give the unit time to come to rest, since its position is compared
            // exactly.
            session.RunFrames(30);
            Assert.Equal(rest, unit.Position);
            Assert.Equal("Cell1", unit.Node.Parent!.Name);
            Assert.Equal(1, world.Prefs.GetInt("Cell1"));
            Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
        });
    }

    [Theory]
    [InlineData("NaN,NaN")]
    [InlineData("Infinity,10")]
    [InlineData("10,-Infinity")]
    [InlineData("10,20,30")]
    public void A_script_that_drags_to_a_point_that_is_not_finite_is_a_bad_script(string point)
    {
        using var harness = new ScenarioHarness($"drag-script-{point.Replace(',', '_')}");
        var (status, output) = harness.Run($"pref set Cell1 int 1\nframes 1\ndrag Cell1 {point}");
        // The script must be refused with its own status and message, before a bad point can reach
        // the pointer. "10,20,30" is finite but has one number too many.
        Assert.Equal(2, status);
        Assert.Contains("no screen point", output, StringComparison.Ordinal);
    }
}
