using System.Numerics;
using Ombrel.App;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Rewards;

/// <summary>
/// The zones of the win panel's needle row, touched by a probe collider instead of the sweeping needle: the offer
/// changes only through a trigger contact with a node tagged "Needle", and not while frozen.
/// </summary>
public sealed class NeedleTests
{
    const string Setup = "pref set FirstLogin int 3\nframes 1";

    /// <summary>Shows the win panel with its own needle switched off and puts a probe over a zone.</summary>
    static void Touch(GameSession session, string zone, string tag, float earned, Action? before = null)
    {
        var world = session.World;
        GameManager.instance.winPanal.SetActive(true);
        var bar = SceneNodes.Single(world, "winNeedleBar");
        bar.FindChild("winNeedle")!.SetActive(false);
        OmbrelGameManager.instance.earnedMoneyCounter = earned;
        session.RunFrames(2);
        before?.Invoke();
        var probe = world.CreateNode("Probe", bar);
        probe.Tag = tag;
        probe.LocalPosition = bar.FindChild(zone)!.LocalPosition;
        probe.Add(new BoxCollider { Size = new Vector3(12f, 130f, 10f) });
        session.RunFrames(2);
    }

    static string OfferText(GameSession session) => SceneNodes.Single(session.World, "winPriceText").GetComponent<UiText>()!.Text;

    /// <summary>Zone n (from 1) offers its shipped multiplier times the earnings cut to a whole number (<paramref name="whole"/>).</summary>
    [Theory]
    [InlineData(1, 99.99f, 99)]         // truncated before multiplying, never rounded up
    [InlineData(2, 1234.9f, 1234)]
    [InlineData(3, 0f, 0)]              // a multiple of nothing
    [InlineData(3, 3e9f, 3_000_000_000)] // beyond the integer range: offered in full, never capped or wrapped
    [InlineData(1, 1.5e9f, 1_500_000_000)] // the product leaves the integer range though the earnings fit
    public void A_needle_contact_offers_the_zones_multiple_of_the_truncated_earnings(int zoneNumber, float earned, long whole)
    {
        var offer = (float)(whole * BattleTuning.ZoneMultipliers[zoneNumber - 1]);
        var zone = $"winZone{zoneNumber}";
        using var harness = new ScenarioHarness(nameof(A_needle_contact_offers_the_zones_multiple_of_the_truncated_earnings));
        harness.Inspect(Setup, session =>
        {
            RandomRewardPrice.randomPrice = -1;
            Touch(session, zone, RandomRewardPrice.NeedleTag, earned);
            Assert.Equal(offer, RandomRewardPrice.randomPrice);
            Assert.Equal(GameManager.ConvertScore(offer), OfferText(session));
        });
    }

    /// <summary>Level-999 earnings: the claim pays the offer shown, far beyond 2.1 billion, and a float-range offer stops at the largest amount.</summary>
    [Theory]
    [InlineData(1e9f, "5B", 5e9f)]
    [InlineData(float.MaxValue, null, float.MaxValue)]
    public void A_claim_of_huge_earnings_pays_the_whole_offer(float earned, string? shown, float paid)
    {
        using var harness = new ScenarioHarness(nameof(A_claim_of_huge_earnings_pays_the_whole_offer));
        harness.Inspect("ads reward on\n" + Setup + "\npref set Money float 0", session =>
        {
            Touch(session, "winZone3", RandomRewardPrice.NeedleTag, earned);
            Assert.Equal(GameManager.ConvertScore(paid), OfferText(session));
            if (shown != null)
            {
                Assert.Equal(shown, OfferText(session));
            }
            OmbrelGameManager.instance.DoubleRewardWithRewardedAd();
            session.RunFrames(3);
            Assert.Equal(paid, session.World.Prefs.GetFloat(SaveKeys.Money, -1f));
            Assert.Contains(session.World.Log.Lines, l => l.Text.Contains("TrueAnd Price IS " + paid.ToString("0", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        });
    }

    /// <summary>A press with no video ready freezes the offer; the sweeping needle stops with it, over a zone it touches, the one whose offer stands.</summary>
    [Theory]
    [InlineData(7)]
    [InlineData(23)]
    [InlineData(41)]
    public void A_press_without_a_video_stops_the_needle_over_the_zone_it_offers(int framesBeforePress)
    {
        using var harness = new ScenarioHarness(nameof(A_press_without_a_video_stops_the_needle_over_the_zone_it_offers));
        harness.Inspect(Setup, session =>
        {
            var world = session.World;
            OmbrelGameManager.instance.earnedMoneyCounter = 1000f;
            GameManager.instance.winPanal.SetActive(true);
            session.RunFrames(framesBeforePress);
            var bar = SceneNodes.Single(world, "winNeedleBar");
            var needle = bar.FindChild("winNeedle")!;
            OmbrelGameManager.instance.DoubleRewardWithRewardedAd();
            var stoppedAt = needle.LocalPosition.X;
            var shown = OfferText(session);
            session.RunFrames(90);
            Assert.Equal(stoppedAt, needle.LocalPosition.X);
            Assert.Equal(shown, OfferText(session));
            var under = Enumerable.Range(1, BattleTuning.ZoneMultipliers.Count)
                .Where(n => Math.Abs(bar.FindChild($"winZone{n}")!.LocalPosition.X - stoppedAt) <= (BattleTuning.ZoneWidth + BattleTuning.NeedleWidth) / 2f)
                .Select(n => 1000f * BattleTuning.ZoneMultipliers[n - 1]);
            Assert.Contains(RandomRewardPrice.randomPrice, under);
        });
    }

    [Fact]
    public void A_contact_from_a_node_not_tagged_Needle_changes_nothing()
    {
        using var harness = new ScenarioHarness(nameof(A_contact_from_a_node_not_tagged_Needle_changes_nothing));
        harness.Inspect(Setup, session =>
        {
            RandomRewardPrice.randomPrice = 77;
            Touch(session, "winZone3", "Bullet", 1000f);
            Assert.Equal(77, RandomRewardPrice.randomPrice);
            Assert.Equal("0", OfferText(session));
        });
    }

    [Fact]
    public void After_the_reward_button_the_offer_is_frozen_until_a_zone_starts_again()
    {
        using var harness = new ScenarioHarness(nameof(After_the_reward_button_the_offer_is_frozen_until_a_zone_starts_again));
        harness.Inspect(Setup, session =>
        {
            RandomRewardPrice.randomPrice = 500;
            // No video is ready: the press only freezes the offer.
            Touch(session, "winZone3", RandomRewardPrice.NeedleTag, 1000f, () => OmbrelGameManager.instance.DoubleRewardWithRewardedAd());
            Assert.True(RandomRewardPrice.rewardButtonPressed);
            Assert.Equal(500, RandomRewardPrice.randomPrice);
            Assert.Equal("0", OfferText(session));
            Assert.Equal(500f, session.World.Prefs.GetFloat(SaveKeys.Money, 500f));
        });
        // The offer outlives the scene; the zones of the next panel open it again.
        harness.Inspect(Setup, session =>
        {
            Assert.False(RandomRewardPrice.rewardButtonPressed);
            RandomRewardPrice.rewardButtonPressed = true;
            Touch(session, "winZone3", RandomRewardPrice.NeedleTag, 1000f);
            Assert.False(RandomRewardPrice.rewardButtonPressed);
            Assert.Equal(5000, RandomRewardPrice.randomPrice);
        });
    }
}
