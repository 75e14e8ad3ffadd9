/*
 * Drives the CorvaneAds mediator against simulated ad kits and checks which kit's ad ends up on
 * the stage and which log lines the decision wrote. Each test begins with Started, which builds a
 * world from kit behaviours and scene plans, runs the start-up and loads the videos and
 * interstitials. A test then usually takes a mark, calls show, hide or destroy with a slot (an
 * index into the plans), and compares the stage, the lines since the mark and the round-robin
 * positions. Ads finish loading and videos pay only as the test steps the world with Frames or
 * Seconds.
 */
using CorvaneStudio;
using CorvaneStudio.Kits;
using Ombrel.Ads.Tests.Support;
using Ombrel.Engine.Diagnostics;

namespace Ombrel.Ads.Tests;

/// <summary>Which network shows what: priority, round robin, failover, stopped ads, and the line each decision writes.</summary>
public sealed class MediatorDisplayTests
{
    /// <summary>
    /// Shared by the tests here; those that need a broken kit make a changed copy with a with
    /// expression, so this value stays the same for the others.
    /// </summary>
    static readonly KitBehaviour Fills = AdWorld.FillsNextFrame;

    /// <summary>
    /// AppLovin is without fill unless asked for, so a plan may name it as failover without giving
    /// it anything to show.
    /// </summary>
    static AdKitSettings Kits(bool admob, bool facebook, bool applovin = false) => new()
    {
        Admob = admob ? Fills : KitBehaviour.NoFill,
        Facebook = facebook ? Fills : KitBehaviour.NoFill,
        Applovin = applovin ? Fills : KitBehaviour.NoFill,
    };

    /// <summary>Starts the mediator, lets every network initialise and load.</summary>
    static AdWorld Started(AdKitSettings kits, AdShowMechanism mechanism, params Scene[] plans)
    {
        // Plans and mechanism are set before the first frame because the start-up fills the
        // network cache from the plans. A network named only later is not cached, which the banner
        // error test below relies on.
        var w = AdWorld.Create(a =>
        {
            a.scenes = plans;
            a.adShowMechanism = mechanism;
        }, kits);
        // Networks initialise one second apart, in frames 1, 61 and 121 when there are three, so
        // three seconds cover them all. Loading before that would reach networks that are not
        // initialised yet. The two frames after the load calls let a next-frame fill arrive.
        w.Seconds(3);
        w.Ads.LoadInterstitial();
        w.Ads.LoadRewardedVideo();
        w.Frames(2);
        return w;
    }

    /// <summary>Closes whatever full-window ad is up and lets the networks load the next one.</summary>
    static void CloseAll(AdWorld w)
    {
        // The loop runs over a copy, so closing a screen can take it out of Screens without
        // breaking the enumeration.
        foreach (var s in w.Kits.Stage.Screens.ToList())
        {
            w.Kits.Stage.CloseScreen(s);
        }
        w.Frames(3);
    }

    /// <summary>
    /// Gives null when no interstitial is up, so tests also use it to prove that nothing was shown.
    /// </summary>
    static SimulatedAdKit? ShownInterstitial(AdWorld w) => w.Kits.Stage.ShownScreen(AdScreenKind.Interstitial)?.Kit;

    /// <summary>
    /// Takes the same mark as LinesSince, so the levels line up with the texts one to one.
    /// </summary>
    static List<LogLevel> LevelsSince(AdWorld w, long mark) => w.World.Log.Since(mark).Select(l => l.Level).ToList();

    [Fact]
    public void Priority_skips_a_network_without_adapter_and_one_with_nothing_ready_then_shows_the_first_ready_one()
    {
        // Nimbo has no adapter, Facebook has no fill and AdMob is ready, so the walk writes one
        // line for each entry and stops at the third. The AppLovin failover is never reached and
        // leaves no line.
        var w = Started(Kits(admob: true, facebook: false), AdShowMechanism.Priority,
            AdWorld.Plan(interstitials: [InterstitialAdNetwork.Nimbo, InterstitialAdNetwork.Facebook, InterstitialAdNetwork.Admob], interstitialFailover: InterstitialAdNetwork.Applovin));
        var mark = w.Mark;
        w.Ads.ShowInterstitial(0);
        Assert.Equal(
        [
            "<color=red><b>ERROR:</b></color> Couldn't find interstitial ad network <color=blue>Nimbo</color> at scene index 0",
            "<color=yellow><b>WARNING:</b></color> Couldn't load interstitial ad network <color=blue>CorvaneStudio.AudienceNetworkController</color> at scene index 0. Trying for another network",
            "<color=green><b>SUCCESS:</b></color> Showing interstitial ad <color=blue>CorvaneStudio.AdmobAdsController</color> at scene index 0",
        ], w.LinesSince(mark));
        // Only the failure is the log's error: a network without fill is the normal case.
        Assert.Equal([LogLevel.Error, LogLevel.Info, LogLevel.Info], LevelsSince(w, mark));
        Assert.Same(w.Kits.Admob, ShownInterstitial(w));
    }

    [Fact]
    public void Round_robin_takes_the_sequence_in_turn_and_wraps()
    {
        var w = Started(Kits(admob: true, facebook: true), AdShowMechanism.RoundRobin,
            AdWorld.Plan(interstitials: [InterstitialAdNetwork.Admob, InterstitialAdNetwork.Facebook]));
        // The position is read after the show, so it already points at the next turn: AdMob, entry
        // 0, is recorded with 1, and the Audience Network, entry 1, with 0 because the position
        // wraps at the sequence's length of two.
        var shown = new List<(SimulatedAdKit? Kit, int Position)>();
        for (var i = 0; i < 4; i++)
        {
            w.Ads.ShowInterstitial(0);
            shown.Add((ShownInterstitial(w), w.Ads.RoundRobinInterstitialIndex));
            // Without this the screen of the previous turn would still be up when the next one is
            // read, and the network would have no fresh ad for its next turn.
            CloseAll(w);
        }
        Assert.Equal([(w.Kits.Admob, 1), (w.Kits.AudienceNetwork, 0), (w.Kits.Admob, 1), (w.Kits.AudienceNetwork, 0)], shown);
    }

    [Fact]
    public void Round_robin_goes_to_the_failover_when_the_entry_in_turn_has_nothing_and_still_moves_on()
    {
        // Every entry is Facebook, which has no fill, so only the failover can show. Three entries
        // keep the step from 0 to 1 from wrapping back to 0.
        var w = Started(Kits(admob: true, facebook: false), AdShowMechanism.RoundRobin,
            AdWorld.Plan(rewarded: [RewardedVideoAdNetwork.Facebook, RewardedVideoAdNetwork.Facebook, RewardedVideoAdNetwork.Facebook], rewardedFailover: RewardedVideoAdNetwork.Admob));
        var mark = w.Mark;
        w.Ads.ShowRewardedVideo(0, () => { });
        Assert.Equal(1, w.Ads.RoundRobinRewardedVideoIndex);
        // Only the last line is compared, since the entry in turn may write its own line before
        // the failover is tried.
        Assert.Equal("<color=green><b>SUCCESS:</b></color> Showing failover rewarded video ad <color=blue>CorvaneStudio.AdmobAdsController</color> at scene index 0", w.LinesSince(mark)[^1]);
        Assert.Same(w.Kits.Admob, w.Kits.Stage.ShownScreen(AdScreenKind.RewardedVideo)?.Kit);
    }

    [Theory]
    [InlineData(new InterstitialAdNetwork[0], 0)]
    [InlineData(new[] { InterstitialAdNetwork.Facebook }, 0)]
    [InlineData(new[] { InterstitialAdNetwork.Facebook, InterstitialAdNetwork.Facebook }, 0)]
    public void Round_robin_with_an_empty_sequence_or_a_position_at_or_past_this_plans_end_shows_the_failover(InterstitialAdNetwork[] slot1, int positionAfter)
    {
        // Slot 0 needs three entries so that two shows leave the position at 2 instead of
        // wrapping. Slot 1 then has zero, one or two entries, and 2 lies at or past the end of
        // each.
        var w = Started(Kits(admob: true, facebook: true), AdShowMechanism.RoundRobin,
            AdWorld.Plan(interstitials: [InterstitialAdNetwork.Facebook, InterstitialAdNetwork.Facebook, InterstitialAdNetwork.Facebook]),
            AdWorld.Plan(interstitials: slot1, interstitialFailover: InterstitialAdNetwork.Admob));
        // The position is shared: two shows of slot 0 leave it at 2, past the end of slot 1's sequence.
        w.Ads.ShowInterstitial(0);
        CloseAll(w);
        w.Ads.ShowInterstitial(0);
        CloseAll(w);
        Assert.Equal(2, w.Ads.RoundRobinInterstitialIndex);
        w.Ads.ShowInterstitial(1);
        // Facebook is ready as well, and AdMob stands only in slot 1's failover, so AdMob on the
        // stage proves the sequence was not used. The position goes back to 0 rather than on to 3.
        Assert.Same(w.Kits.Admob, ShownInterstitial(w));
        Assert.Equal(positionAfter, w.Ads.RoundRobinInterstitialIndex);
    }

    [Fact]
    public void A_network_that_breaks_while_showing_writes_one_failure_line_and_nothing_else_is_tried()
    {
        // The copy keeps the fill, so AdMob still counts as ready and is chosen. Facebook is ready
        // both as the next entry and as the failover, so an empty stage at the end shows that
        // neither was tried.
        var kits = Kits(admob: true, facebook: true) with { Admob = Fills with { ShowFailure = "the kit broke" } };
        var w = Started(kits, AdShowMechanism.Priority,
            AdWorld.Plan(interstitials: [InterstitialAdNetwork.Admob, InterstitialAdNetwork.Facebook], interstitialFailover: InterstitialAdNetwork.Facebook));
        var mark = w.Mark;
        w.Ads.ShowInterstitial(0);
        var lines = w.LinesSince(mark);
        // The success line is written before the network is asked to show, so a break leaves two
        // lines: the announcement as Info, then the exception as Error.
        Assert.Equal(2, lines.Count);
        Assert.Equal([LogLevel.Info, LogLevel.Error], LevelsSince(w, mark));
        Assert.StartsWith("<color=red><b>ERROR:</b></color> Exception Occured during showing interstitial ad network <color=blue>CorvaneStudio.AdmobAdsController</color>. Exeption: System.InvalidOperationException: AdMob kit: the kit broke", lines[1]);
        Assert.Null(ShownInterstitial(w));
    }

    [Fact]
    public void A_banner_network_that_breaks_while_showing_or_is_not_cached_writes_its_error_line()
    {
        var kits = Kits(admob: true, facebook: false) with { Admob = Fills with { ShowFailure = "the kit broke" } };
        var w = Started(kits, AdShowMechanism.Priority, AdWorld.Plan(BannerAdNetwork.Admob));
        // A plan laid over after the start-up names a network the cache never got.
        w.Ads.scenes = [w.Ads.scenes![0], AdWorld.Plan(BannerAdNetwork.Facebook)];
        var mark = w.Mark;
        w.Ads.ShowBanner(0);
        w.Ads.ShowBanner(1);
        w.Ads.HideBanner(1);
        w.Ads.DestroyBanner(1);
        var lines = w.LinesSince(mark);
        // Slot 0 writes two lines, the announcement and the exception. Slot 1 adds one each for
        // show, hide and destroy, all with the same text.
        Assert.Equal(5, lines.Count);
        Assert.Equal("<color=green><b>SUCCESS:</b></color> Showing banner ad <color=blue>CorvaneStudio.AdmobAdsController</color> at scene index 0", lines[0]);
        Assert.StartsWith("<color=red><b>ERROR:</b></color> Exception Occured during showing banner ad network <color=blue>CorvaneStudio.AdmobAdsController</color>. Exeption: System.InvalidOperationException: AdMob kit: the kit broke", lines[1]);
        Assert.All(lines.Skip(2), l => Assert.Equal("<color=red><b>ERROR:</b></color> Couldn't find banner ad network <color=blue>Facebook</color> at scene index 1", l));
        Assert.Null(w.Kits.Stage.ShownBanner());
    }

    /// <summary>A hidden banner is kept to be shown again; a destroyed one is gone and the next show loads a new one.</summary>
    [Fact]
    public void Hiding_a_banner_keeps_its_view_and_destroying_it_drops_the_view()
    {
        var w = Started(Kits(admob: true, facebook: false), AdShowMechanism.Priority, AdWorld.Plan(BannerAdNetwork.Admob));
        var admob = w.Network<AdmobAdsController>();
        // The count already includes the loads made by Started, so the later +1 and +2 measure
        // only the banner's loads.
        var loads = w.Kits.Admob.LoadsStarted;
        w.Ads.ShowBanner(0);
        // A first show has to load its banner, which takes a frame; only then does the status
        // become Showing.
        w.Frames(2);
        Assert.Equal(AdUnitState.Showing, admob.Status.Banner);

        w.Ads.HideBanner(0);
        Assert.Equal(AdUnitState.Hidden, admob.Status.Banner);
        Assert.Null(w.Kits.Stage.ShownBanner());
        // No frame passes before the checks below: the hidden view is kept, so it is back at once
        // and the load count stays at one above the start.
        w.Ads.ShowBanner(0);
        Assert.Equal(AdUnitState.Showing, admob.Status.Banner);
        Assert.Same(w.Kits.Admob, w.Kits.Stage.ShownBanner());
        Assert.Equal(loads + 1, w.Kits.Admob.LoadsStarted);

        w.Ads.DestroyBanner(0);
        Assert.Equal(AdUnitState.None, admob.Status.Banner);
        Assert.Null(w.Kits.Stage.ShownBanner());
        w.Ads.ShowBanner(0);
        // The destroyed view cannot be reused, so this show starts a second load. It is counted
        // when it starts, so no frame is needed.
        Assert.Equal(loads + 2, w.Kits.Admob.LoadsStarted);
    }

    [Fact]
    public void Stopped_ads_block_banners_and_interstitials_silently_while_hiding_and_rewarded_videos_still_work()
    {
        var w = Started(Kits(admob: true, facebook: true), AdShowMechanism.Priority,
            AdWorld.Plan(BannerAdNetwork.Admob, [InterstitialAdNetwork.Admob], rewarded: [RewardedVideoAdNetwork.Admob]));
        // Set only after Started has loaded everything, so an interstitial is ready and the empty
        // stage below comes from this flag, not from a missing ad.
        w.Ads.stopShowingAds = true;
        var mark = w.Mark;
        w.Ads.ShowBanner(0);
        w.Ads.ShowInterstitial(0);
        w.Frames(2);
        Assert.Empty(w.LinesSince(mark));
        Assert.Null(w.Kits.Stage.ShownBanner());
        Assert.Null(ShownInterstitial(w));
        w.Ads.HideBanner(0);
        // Hiding is not blocked by the flag and writes its line even though no banner was up.
        Assert.Equal("<color=green><b>SUCCESS:</b></color> Hiding banner ad <color=blue>CorvaneStudio.AdmobAdsController</color> at scene index 0", Assert.Single(w.LinesSince(mark)));
        var paid = 0;
        w.Ads.ShowRewardedVideo(0, () => paid++);
        // Long enough for the simulated video to run through and pay its callback once.
        w.Seconds(5.5);
        Assert.Equal(1, paid);
    }

    /// <summary>The mediator's own event hears of a reward only for a video shown from the sequence without a callback by AdMob.</summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_video_shown_without_a_callback_pays_the_mediators_event_only_from_the_sequence(bool fromSequence, int heard)
    {
        // Both plans use the same network and differ only in its role, so a different count can
        // come only from sequence or failover.
        var plan = fromSequence
            ? AdWorld.Plan(rewarded: [RewardedVideoAdNetwork.Admob])
            : AdWorld.Plan(rewarded: [], rewardedFailover: RewardedVideoAdNetwork.Admob);
        var w = Started(Kits(admob: true, facebook: false), AdShowMechanism.Priority, plan);
        var count = 0;
        w.Ads.OnRewardedVideoComplete += () => count++;
        w.Ads.ShowRewardedVideo(0, null);
        // Without this check the row that expects 0 would also pass if no video had been shown at
        // all.
        Assert.NotNull(w.Kits.Stage.ShownScreen(AdScreenKind.RewardedVideo));
        w.Seconds(5.5);
        Assert.Equal(heard, count);
    }

    [Fact]
    public void Hiding_all_ads_hides_each_planned_banner_and_saves_the_removal()
    {
        // The second plan has no banner, so HideAllAds must pass over it silently; that is why one
        // line is expected for two plans.
        var w = Started(Kits(admob: true, facebook: false), AdShowMechanism.Priority, AdWorld.Plan(BannerAdNetwork.Admob), AdWorld.Plan(BannerAdNetwork.None));
        w.Ads.ShowBanner(0);
        w.Frames(2);
        Assert.Same(w.Kits.Admob, w.Kits.Stage.ShownBanner());
        var mark = w.Mark;
        w.Ads.HideAllAds();
        Assert.Equal(["<color=green><b>SUCCESS:</b></color> Hiding banner ad <color=blue>CorvaneStudio.AdmobAdsController</color> at scene index 0"], w.LinesSince(mark));
        Assert.Null(w.Kits.Stage.ShownBanner());
        // The start-up reads this same key: a stored 1 sets stopShowingAds again in the next
        // session. The show that follows checks that the removal also holds at once.
        Assert.Equal(1, w.World.Prefs.GetInt(CorvaneAds.RemoveAdsKey, 0));
        w.Ads.ShowBanner(0);
        w.Frames(2);
        Assert.Null(w.Kits.Stage.ShownBanner());
    }

    [Fact]
    public void Loading_asks_every_cached_network_whatever_role_it_was_cached_for()
    {
        // AdMob is planned only as a banner, yet both load calls reach it. Lacking fill does not
        // matter, since the line is written when the load is asked for.
        var w = Started(Kits(admob: false, facebook: false), AdShowMechanism.Priority, AdWorld.Plan(BannerAdNetwork.Admob));
        var mark = w.Mark;
        w.Ads.LoadRewardedVideo();
        w.Ads.LoadInterstitial();
        Assert.Equal(["Loading Rewarded Network: CorvaneStudio.AdmobAdsController", "Loading Interstitial Network: CorvaneStudio.AdmobAdsController"], w.LinesSince(mark));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(99)]
    public void A_slot_outside_the_plans_does_nothing(int slot)
    {
        // There is one plan, so 0 is the only valid slot and the row with 1 tests the first index
        // past the end.
        var w = Started(Kits(admob: true, facebook: true), AdShowMechanism.RoundRobin, AdWorld.Plan(BannerAdNetwork.Admob, [InterstitialAdNetwork.Admob], rewarded: [RewardedVideoAdNetwork.Admob]));
        var mark = w.Mark;
        var paid = 0;
        w.Ads.ShowBanner(slot);
        w.Ads.HideBanner(slot);
        w.Ads.DestroyBanner(slot);
        w.Ads.ShowInterstitial(slot);
        w.Ads.ShowRewardedVideo(slot, () => paid++);
        w.Seconds(6);
        Assert.False(w.Ads.IsInterstitialLoaded(slot) || w.Ads.IsRewardedVideoLoaded(slot));
        // Show, hide and destroy decisions name their scene index, so this filter finds them while
        // letting other lines through, such as those from loading.
        Assert.DoesNotContain(w.LinesSince(mark), l => l.Contains("scene index", StringComparison.Ordinal));
        Assert.Equal((0, 0, 0), (paid, w.Ads.RoundRobinInterstitialIndex, w.Ads.RoundRobinRewardedVideoIndex));
        // Slot 0 is still ready, so the calls with a bad slot used up none of the loaded ads.
        Assert.True(w.Ads.IsInterstitialLoaded(0) && w.Ads.IsRewardedVideoLoaded(0));
    }

    [Fact]
    public void Readiness_counts_the_failover_and_ignores_the_mechanism()
    {
        // The round-robin position points at AdMob, which has no fill, and only the failover is
        // ready. Readiness is still true because it asks whether any planned network could show,
        // not whose turn it is.
        var w = Started(Kits(admob: false, facebook: true), AdShowMechanism.RoundRobin,
            AdWorld.Plan(interstitials: [InterstitialAdNetwork.Admob], interstitialFailover: InterstitialAdNetwork.Facebook, rewarded: [RewardedVideoAdNetwork.Applovin]));
        Assert.True(w.Ads.IsInterstitialLoaded(0));
        // AppLovin never has a rewarded video.
        Assert.False(w.Ads.IsRewardedVideoLoaded(0));
    }
}
