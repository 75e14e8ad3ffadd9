/*
 * Measures named HUD nodes after one frame of the game. The harness callback resizes the world's
 * screen, Rect looks up each node's screen rectangle and Overlap compares them in pairs.
 */
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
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
            // The harness opens at its default size, so the tested size is set here: "1080x1920"
            // splits into 1080 and 1920.
            s.World.Screen.Resize(int.Parse(screen.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(screen.Split('x')[1], System.Globalization.CultureInfo.InvariantCulture));
            // Prices and coins are matched by index, so both lists must keep the same order.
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

    /// <summary>
    /// Searches inactive nodes too, so hidden hints and hands can be measured. Exactly one
    /// rectangle may bear the name, or the test fails.
    /// </summary>
    static ScreenRect Rect(World world, string name)
    {
        var all = new List<UiRect>();
        foreach (var root in world.Roots)
        {
            root.GetComponentsInChildren(all, includeInactive: true);
        }
        return Assert.Single(all, r => r.Node.Name == name).ScreenRect;
    }

    /// <summary>
    /// Strict comparisons let edges meet: spans 0 to 10 and 10 to 20 do not overlap, since 10 &lt;
    /// 10 is false.
    /// </summary>
    static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
