using Ombrel.Game.Core;
using Ombrel.Game.Rewards;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Rewards;

/// <summary>
/// Presses of the buttons that pay for a video, with every network's video ready and paying on the next frame:
/// a second press while the first video shows starts no second paid video, and once that video is over the next
/// press is paid again.
/// </summary>
public sealed class RewardedOfferTests
{
    const string Setup = "ads reward on\npref set FirstLogin int 3\npref set DinoPrice float 1000\npref set ManPrice float 1000\nframes 1\npref set Money float 10";

    [Theory]
    [InlineData("shop dinosaur", 1100f)]
    [InlineData("shop soldier", 1100f)]
    [InlineData("claim", 108_000f)]
    public void Two_presses_in_one_frame_pay_once(string button, float pays)
    {
        using var harness = new ScenarioHarness(nameof(Two_presses_in_one_frame_pay_once));
        harness.Inspect(Setup, session =>
        {
            var game = OmbrelGameManager.instance;
            RandomRewardPrice.randomPrice = 108_000f;
            Action press = button switch
            {
                "shop dinosaur" => game.SpawnAnimalWithRewardedAd,
                "shop soldier" => game.SpawnManWithRewardedAd,
                _ => game.DoubleRewardWithRewardedAd,
            };
            press();
            press();
            session.RunFrames(10);
            Assert.Equal(10f + pays, session.World.Prefs.GetFloat(SaveKeys.Money));
            Assert.Contains(session.World.Log.Lines, l => l.Text.Contains("A rewarded video is already showing; the press is ignored.", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void After_a_video_is_over_the_next_press_is_paid_again()
    {
        using var harness = new ScenarioHarness(nameof(After_a_video_is_over_the_next_press_is_paid_again));
        harness.Inspect(Setup, session =>
        {
            for (var video = 1; video <= 3; video++)
            {
                OmbrelGameManager.instance.SpawnAnimalWithRewardedAd();
                session.RunFrames(10);
                Assert.Equal(10f + 1100f * video, session.World.Prefs.GetFloat(SaveKeys.Money));
            }
        });
    }
}
