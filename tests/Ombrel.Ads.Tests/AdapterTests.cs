/*
 * Runs the AdMob, Audience Network and AppLovin adapters over simulated kits and checks banner
 * places, loads, failure counts and rewards. Started builds a world and lets it settle; a test
 * then calls an adapter, runs frames so that the kit can answer, and reads the stage, the
 * adapter's Status or the log. Audience Network rectangles are in units of a screen 360 wide,
 * while the stage's own rectangles are 1.5 times as large, so 320 × 50 appears there as 480 × 75.
 */
using CorvaneStudio;
using CorvaneStudio.Kits;
using Ombrel.Ads.Tests.Support;

namespace Ombrel.Ads.Tests;

/// <summary>The three adapters over their simulated kits: banner placement, loads, failed-load counting, event texts.</summary>
public sealed class AdapterTests
{
    /// <summary>
    /// Three seconds let the kits start and the adapters make their first loads. Those loads may
    /// already have raised the counters, which is why the tests take a "before" value and check the
    /// difference.
    /// </summary>
    static AdWorld Started(AdKitSettings kits, bool countFailures = true)
    {
        var w = AdWorld.Create(a =>
        {
            a.settings = new Settings { retryAfterFailingToLoadAd = countFailures, maxRetryCount = 3, retryInterval = 1f };
        }, kits);
        w.Seconds(3);
        return w;
    }

    static KitRect Shown(AdWorld w)
    {
        w.Frames(2);
        // Reading Value throws when the view was never placed, so a banner that did not load fails
        // the test here.
        return w.Network<AudienceNetworkController>().BannerView!.ShownAt!.Value;
    }

    /// <summary>The kits' screen is 360 × 640 units; a standard banner is 320 × 50. Every bottom position sits on the bottom edge.</summary>
    [Theory]
    [InlineData(BannerAdPosition.Top, 20, 0)]
    [InlineData(BannerAdPosition.TopLeft, 0, 0)]
    [InlineData(BannerAdPosition.TopRight, 40, 0)]
    [InlineData(BannerAdPosition.Bottom, 20, 590)]
    [InlineData(BannerAdPosition.BottomLeft, 0, 590)]
    [InlineData(BannerAdPosition.BottomRight, 40, 590)]
    public void Audience_Network_places_a_standard_banner_by_its_position(BannerAdPosition position, double x, double y)
    {
        var w = Started(AdWorld.FillNextFrame);
        w.Network<AudienceNetworkController>().ShowBanner(BannerAdSize.StandardBanner, position);
        // Centred, x is (360 - 320) / 2 = 20; at the right edge it is 360 - 320 = 40. At the
        // bottom, y is 640 - 50 = 590.
        Assert.Equal(new KitRect(x, y, 320, 50), Shown(w));
        Assert.Same(w.Kits.AudienceNetwork, w.Kits.Stage.ShownBanner());
    }

    /// <summary>A smart banner (or a size outside the enumeration) is a 50-high banner across the kit's top, or its bottom for Bottom only.</summary>
    [Theory]
    [InlineData(BannerAdSize.SmartBanner, BannerAdPosition.Bottom, 590)]
    [InlineData(BannerAdSize.SmartBanner, BannerAdPosition.BottomLeft, 0)]
    [InlineData((BannerAdSize)7, BannerAdPosition.Bottom, 590)]
    public void Audience_Network_shows_other_sizes_at_the_kits_own_position(BannerAdSize size, BannerAdPosition position, double y)
    {
        var w = Started(AdWorld.FillNextFrame);
        w.Network<AudienceNetworkController>().ShowBanner(size, position);
        Assert.Equal(new KitRect(0, y, 360, 50), Shown(w));
    }

    [Fact]
    public void Audience_Network_shows_a_large_banner_as_a_250_high_rectangle_at_the_kits_bottom_and_a_new_banner_replaces_the_old()
    {
        var w = Started(AdWorld.FillNextFrame);
        var f = w.Network<AudienceNetworkController>();
        f.ShowBanner(BannerAdSize.StandardBanner, BannerAdPosition.Top);
        Shown(w);
        var first = f.BannerView!;
        f.ShowBanner(BannerAdSize.LargeBanner, BannerAdPosition.Bottom);
        // The old view is disposed during the call itself, before a frame runs, so two banners are
        // not up together.
        Assert.Equal(AdUnitState.Disposed, first.State);
        // x is (360 - 300) / 2 = 30 and y is 640 - 250 = 390.
        Assert.Equal(new KitRect(30, 390, 300, 250), Shown(w));
    }

    [Fact]
    public void Showing_an_interstitial_with_none_loaded_shows_nothing_and_starts_a_load()
    {
        var w = Started(AdKitSettings.NoFill);
        var f = w.Network<AudienceNetworkController>();
        // Taken after the start, whose own loads must not be mistaken for the one that
        // ShowInterstitial begins.
        var loads = w.Kits.AudienceNetwork.LoadsStarted;
        f.ShowInterstitial();
        Assert.Equal(loads + 1, w.Kits.AudienceNetwork.LoadsStarted);
        w.Frames(2);
        Assert.Empty(w.Kits.Stage.Screens);
    }

    [Fact]
    public void AdMob_reuses_its_banner_view_until_it_is_destroyed()
    {
        var w = Started(AdWorld.FillNextFrame);
        var admob = w.Network<AdmobAdsController>();
        var rects = new List<Engine.Ui.ScreenRect>();
        (float W, float H) Size()
        {
            w.Frames(2);
            rects.Clear();
            w.Kits.Stage.ShownBannerRects(rects);
            var r = Assert.Single(rects);
            // The rectangles are scaled floats, so they are rounded before being compared exactly.
            return (MathF.Round(r.Width), MathF.Round(r.Height));
        }
        admob.ShowBanner(BannerAdSize.StandardBanner, BannerAdPosition.Top);
        Assert.Equal((480f, 75f), Size());
        // The view keeps the size it was made with, so asking for a large banner still shows 480 ×
        // 75. Only after DestroyBanner is a new view made, at 300 × 250 units or 450 × 375 here.
        admob.ShowBanner(BannerAdSize.LargeBanner, BannerAdPosition.Top);
        Assert.Equal((480f, 75f), Size());
        admob.DestroyBanner();
        admob.ShowBanner(BannerAdSize.LargeBanner, BannerAdPosition.Top);
        Assert.Equal((450f, 375f), Size());
    }

    /// <summary>A reload replaces the interstitial: the old one is destroyed and what it still reports reaches no one.</summary>
    [Fact]
    public void An_AdMob_reload_destroys_the_old_interstitial_and_its_late_close_starts_no_load()
    {
        var w = Started(AdWorld.FillNextFrame);
        var admob = w.Network<AdmobAdsController>();
        // Kept from before the reload, because the adapter then points to the new interstitial and
        // the late close has to be raised on the old one.
        var old = admob.Interstitial!;
        Assert.Equal(AdUnitState.Ready, old.State);
        old.Show();

        admob.LoadInterstitial();
        // Read after the reload, so only a load started by the late close could change it.
        var loads = w.Kits.Admob.LoadsStarted;
        Assert.NotSame(old, admob.Interstitial);
        Assert.Equal(AdUnitState.Disposed, old.State);
        old.RaiseClosed();
        Assert.Equal(loads, w.Kits.Admob.LoadsStarted);
        w.Frames(2);
        Assert.True(admob.IsInterstitialLoaded());
    }

    [Theory]
    [InlineData(BannerAdSize.StandardBanner)]
    [InlineData(BannerAdSize.LargeBanner)]
    public void AppLovin_places_its_banner_by_position_whatever_the_size(BannerAdSize size)
    {
        var w = Started(AdWorld.FillNextFrame);
        w.Network<ApplovinAdsController>().ShowBanner(size, BannerAdPosition.BottomLeft);
        w.Frames(2);
        var rects = new List<Engine.Ui.ScreenRect>();
        w.Kits.Stage.ShownBannerRects(rects);
        var r = Assert.Single(rects);
        // The bottom edge lies at 640 × 1.5 = 960. The height is not pinned, only the left edge,
        // the bottom edge and the width.
        Assert.Equal((0f, 960f, 480f), (MathF.Round(r.X), MathF.Round(r.Y + r.Height), MathF.Round(r.Width)));
    }

    [Theory]
    [InlineData("xxHIDDENINTERyy", 1, 0, 0)]
    [InlineData("LOADINTERFAILED", 1, 0, 0)]
    [InlineData("LOADREWARDEDFAILED", 0, 1, 0)]
    [InlineData("HIDDENREWARDED", 0, 1, 0)]
    [InlineData("REWARDAPPROVED", 0, 0, 1)]
    [InlineData("LOADEDINTER", 0, 0, 0)]
    public void AppLovin_counts_failures_and_rewards_by_the_event_text(string ev, int interFailures, int rewardedFailures, int rewards)
    {
        var w = Started(AdWorld.FillNextFrame);
        var applovin = w.Network<ApplovinAdsController>();
        // The event text is searched for its words, so "xxHIDDENINTERyy" counts despite the
        // letters around it. A closed interstitial or rewarded video raises the same counter as a
        // failed load.
        var before = applovin.Status;
        var paid = 0;
        applovin.OnRewarded = () => paid++;
        w.Kits.AppLovin.RaiseEvent(ev);
        w.Frames(1);
        Assert.Equal((interFailures, rewardedFailures, rewards), (applovin.Status.InterstitialFailures - before.InterstitialFailures, applovin.Status.RewardedFailures - before.RewardedFailures, paid));
        Assert.False(applovin.IsRewardedVideoLoaded());
    }

    /// <summary>Failed loads are counted up to the maximum, and only while failures are counted at all.</summary>
    [Theory]
    [InlineData(true, 2, 2)]
    [InlineData(true, 5, 3)]
    [InlineData(false, 5, 0)]
    public void Failed_loads_are_counted_up_to_the_maximum(bool count, int loads, int counted)
    {
        var w = Started(AdKitSettings.NoFill, count);
        var admob = w.Network<AdmobAdsController>();
        var before = admob.Status.RewardedFailures;
        for (var i = 0; i < loads; i++)
        {
            admob.LoadRewardedVideo();
            w.Frames(1);
        }
        // The start may have counted failures already, and the cap of maxRetryCount, 3, covers
        // those too. With 1 from the start, two loads give 1 + 2 = 3 and five loads still give 3.
        Assert.Equal(Math.Min(3, before + counted), admob.Status.RewardedFailures);
    }

    [Fact]
    public void A_kit_reports_a_load_after_its_latency_never_during_the_call_and_an_empty_identifier_fails()
    {
        // Half a second of latency runs out on the 30th frame, so after 29 the video must still be
        // missing.
        var kits = AdKitSettings.NoFill with { Admob = KitBehaviour.Fills with { Latency = 0.5 } };
        var w = Started(kits);
        var admob = w.Network<AdmobAdsController>();
        admob.LoadRewardedVideo();
        Assert.False(admob.IsRewardedVideoLoaded());
        w.Frames(29);
        Assert.False(admob.IsRewardedVideoLoaded());
        w.Frames(1);
        Assert.True(admob.IsRewardedVideoLoaded());

        admob.rewardedVideoId = "";
        var mark = w.Mark;
        // An empty identifier is reported as failed within one frame, without the kit's half
        // second. The video that was ready is gone too, since a new load replaces it.
        admob.LoadRewardedVideo();
        w.Frames(1);
        Assert.Contains("Rewarded Ad Failed to load: Invalid request: no ad unit identifier", w.LinesSince(mark));
        Assert.False(admob.IsRewardedVideoLoaded());
    }

    [Fact]
    public void A_fill_rate_fills_some_loads_drawn_from_the_seeded_random_source()
    {
        int[] Run()
        {
            // Every Run builds a new world, so the random source starts again from its seed.
            var w = Started(AdKitSettings.NoFill with { Admob = new KitBehaviour { FillRate = 0.5, Error = "no fill today" } });
            var admob = w.Network<AdmobAdsController>();
            var outcomes = new int[40];
            for (var i = 0; i < outcomes.Length; i++)
            {
                admob.LoadRewardedVideo();
                w.Frames(1);
                // A load that fails also clears the video an earlier one filled, so the value
                // tells the outcome of this load alone.
                outcomes[i] = admob.IsRewardedVideoLoaded() ? 1 : 0;
            }
            return outcomes;
        }
        var first = Run();
        // 20 of the 40 are expected at a rate of 0.5. The wide range only rules out a rate that is
        // ignored; the comparison of the two runs proves that the draws repeat.
        Assert.InRange(first.Sum(), 8, 32);
        Assert.Equal(first, Run());
    }
}
