/*
 * Checks what the CorvaneAds mediator does from its first frame on: it caches one adapter per
 * planned network, hands out identifiers and load settings, tries to fetch its data and
 * initialises the networks in turn. AdWorld.Create returns before that start-up has run. A mark
 * taken right after it therefore catches every start-up line, and a test must step at least one
 * frame before it reads the adapters. Other tests cover the ways the start-up is cut short or
 * disturbed: ads stopped or removed, a second mediator, and a network whose initialisation fails.
 */
using CorvaneStudio;
using Ombrel.Engine.Storage;
using CorvaneStudio.Kits;
using Ombrel.Ads.Tests.Support;

namespace Ombrel.Ads.Tests;

/// <summary>The mediator's start-up: network cache, identifiers and settings handed out, initialisation a second apart.</summary>
public sealed class MediatorStartupTests
{
    [Fact]
    public void The_cache_holds_one_adapter_per_network_in_the_order_the_plans_name_them_and_initialises_them_a_second_apart()
    {
        // The order follows the roles: banner, interstitials, their failover, then rewarded
        // videos. AdMob and Facebook each come up twice but keep their first place, which gives
        // AdMob, Audience Network, AppLovin.
        var w = AdWorld.Create(a => a.scenes =
        [
            AdWorld.Plan(BannerAdNetwork.Admob, [InterstitialAdNetwork.Facebook, InterstitialAdNetwork.Admob], InterstitialAdNetwork.Applovin, [RewardedVideoAdNetwork.Admob], RewardedVideoAdNetwork.Facebook),
        ]);
        var inits = new List<(long Frame, string Line)>();
        var mark = w.Mark;
        // A fourth initialisation would fall in frame 181, so 200 frames would reveal one too many
        // as well as one missing.
        for (var f = 1; f <= 200; f++)
        {
            w.Frames(1);
            foreach (var l in w.LinesSince(mark).Where(l => l.StartsWith("Initializing Network: ", StringComparison.Ordinal)))
            {
                inits.Add((f, l["Initializing Network: ".Length..]));
            }
            // Moving the mark every frame makes each line count once, with the frame that wrote
            // it.
            mark = w.Mark;
        }
        Assert.Equal(["CorvaneStudio.AdmobAdsController", "CorvaneStudio.AudienceNetworkController", "CorvaneStudio.ApplovinAdsController"], inits.Select(i => i.Line));
        Assert.Equal([typeof(AdmobAdsController), typeof(AudienceNetworkController), typeof(ApplovinAdsController)], w.Ads.Networks.Select(n => n.GetType()));
        // The first at once, in the start-up's frame; the next ones 60 frames (one second) apart.
        Assert.Equal([1L, 61L, 121L], inits.Select(i => i.Frame));
    }

    [Fact]
    public void Plans_that_name_only_networks_without_adapters_leave_the_cache_empty()
    {
        var w = AdWorld.Create(a => a.scenes =
        [
            AdWorld.Plan(BannerAdNetwork.None, [InterstitialAdNetwork.Nimbo, InterstitialAdNetwork.Chartboost], InterstitialAdNetwork.None, [RewardedVideoAdNetwork.Nimbo], RewardedVideoAdNetwork.Chartboost),
        ]);
        var mark = w.Mark;
        w.Seconds(3);
        Assert.Empty(w.Ads.Networks);
        var lines = w.LinesSince(mark);
        // These two lines prove that the start-up ran and found nothing to cache; had it been
        // skipped, the cache would be empty too.
        Assert.Contains("Trying to caching ad networks", lines);
        Assert.Contains("Initializing Start... ", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("Initializing Network", StringComparison.Ordinal));
    }

    [Fact]
    public void Ads_stopped_in_the_editor_skip_the_whole_start_up_so_no_video_is_ever_ready()
    {
        // The kits have fill, so a video that is not ready comes from the empty cache: with no
        // adapter there, the load call has nobody to ask.
        var w = AdWorld.Create(a => a.stopShowingAds = true, AdWorld.FillNextFrame);
        var mark = w.Mark;
        w.Frames(5);
        w.Ads.LoadRewardedVideo();
        w.Frames(5);
        Assert.Empty(w.Ads.Networks);
        Assert.False(w.Ads.IsRewardedVideoLoaded(0));
        Assert.DoesNotContain(w.LinesSince(mark), l => l.Contains("Couldn't download the json", StringComparison.Ordinal) || l.StartsWith("Initializing", StringComparison.Ordinal));
    }

    [Fact]
    public void Removed_ads_still_initialise_every_network_and_keep_rewarded_videos_but_stop_banners_and_interstitials()
    {
        // A stored removal works differently from the editor's flag in the test above: it turns
        // stopShowingAds on during the start-up, yet the networks are still cached and
        // initialised, because rewarded videos must go on paying.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(CorvaneAds.RemoveAdsKey, 1);
        var w = AdWorld.Create(kits: AdWorld.FillNextFrame, prefs: prefs);
        var mark = w.Mark;
        w.Seconds(3);
        Assert.True(w.Ads.stopShowingAds);
        // Three seconds are 180 frames, enough for the initialisations in frames 1, 61 and 121.
        Assert.Equal(3, w.LinesSince(mark).Count(l => l.StartsWith("Initializing Network: ", StringComparison.Ordinal)));
        w.Ads.LoadRewardedVideo();
        w.Frames(2);
        w.Ads.ShowBanner(0);
        w.Ads.ShowInterstitial(0);
        var paid = 0;
        w.Ads.ShowRewardedVideo(0, () => paid++);
        w.Seconds(6);
        Assert.Null(w.Kits.Stage.ShownBanner());
        Assert.Null(w.Kits.Stage.ShownScreen(AdScreenKind.Interstitial));
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Identifiers_test_mode_and_load_settings_reach_each_adapter_before_its_init()
    {
        var w = AdWorld.Create(a =>
        {
            a.useTestAds = false;
            a.settings = new Settings { retryAfterFailingToLoadAd = false, maxRetryCount = 0, retryInterval = 0f };
        });
        // After one frame only the first network has had its initialisation; the others follow in
        // frames 61 and 121. Values found in all three adapters now were therefore handed out
        // beforehand.
        w.Frames(1);
        var admob = w.Network<AdmobAdsController>();
        var applovin = w.Network<ApplovinAdsController>();
        var audience = w.Network<AudienceNetworkController>();
        Assert.Equal((w.Ads.adIds.admobBannerId, w.Ads.adIds.admobInterstitialId, w.Ads.adIds.admobRewardedVideoId, false), (admob.bannerId, admob.interstitialId, admob.rewardedVideoId, admob.isTestMode));
        Assert.Equal((w.Ads.adIds.applovinSdkKey, false), (applovin.SDK_KEY, applovin.isTestMode));
        Assert.Equal((w.Ads.adIds.facebookBannerId, w.Ads.adIds.facebookInterstitialId, w.Ads.adIds.facebookRewardedVideoId), (audience.bannerID, audience.interstitialID, audience.rewardedVideoID));
        // Zero replaces the constructors' 3 and 1.0 as well.
        Assert.All(w.Ads.Networks, n => Assert.Equal((false, 0, 0f), (n.recheckAfterLoadFailed, n.maxRecheckCount, n.recheckInterval)));
    }

    [Fact]
    public void With_test_ads_AdMob_uses_the_published_test_units_whatever_it_was_given()
    {
        var w = AdWorld.Create(a => a.useTestAds = true);
        w.Frames(1);
        var admob = w.Network<AdmobAdsController>();
        // With useTestAds off, the test above finds the mediator's own adIds here; with it on,
        // AdMob's constants take their place.
        Assert.Equal((AdmobAdsController.TestBannerId, AdmobAdsController.TestInterstitialId, AdmobAdsController.TestRewardedId), (admob.bannerId, admob.interstitialId, admob.rewardedVideoId));
    }

    [Fact]
    public void With_no_server_set_the_fetch_writes_its_error_line_and_the_editor_values_stay()
    {
        var w = AdWorld.Create();
        // Taken before the first frame, while the values are still the editor's, to compare with
        // what is left after the failed fetch.
        var plans = w.Ads.AppDataJson;
        var mark = w.Mark;
        w.Frames(1);
        Assert.Contains(ServerCommunicator.FetchErrorLine + ServerCommunicator.NoServerError, w.LinesSince(mark));
        Assert.Equal(plans, w.Ads.AppDataJson);
    }

    [Fact]
    public void A_second_mediator_destroys_itself_and_does_not_start_up_again()
    {
        var w = AdWorld.Create();
        // The first mediator must have started before the copy is added, so that it is the one
        // already held as Instance.
        w.Frames(1);
        // The copy gets a plan of its own and the mark is taken before it joins the world, so a
        // start-up on its side would show up as a caching line.
        var copy = new CorvaneAds { scenes = [AdWorld.Plan(BannerAdNetwork.Admob)] };
        var mark = w.Mark;
        w.World.CreateNode("CorvaneAds").Add(copy);
        w.Frames(2);
        Assert.False(copy.IsAlive);
        Assert.Same(w.Ads, CorvaneAds.Instance);
        Assert.DoesNotContain("Trying to caching ad networks", w.LinesSince(mark));
        Assert.Single(w.World.Roots, r => r.Name == AdKitStage.NodeName);
    }

    [Fact]
    public void A_network_whose_init_fails_stays_cached_with_one_line_and_the_others_are_still_initialised()
    {
        // Only AdMob breaks, and it is the first to be initialised, so the other two still have
        // their turn after the failure.
        var kits = AdWorld.FillNextFrame with { Admob = KitBehaviour.Fills with { ShowFailure = "no SDK" } };
        var w = AdWorld.Create(kits: kits);
        var mark = w.Mark;
        w.Seconds(3);
        var lines = w.LinesSince(mark);
        // Only the start of the line is compared, since the exception's text can run on after its
        // message.
        Assert.Single(lines, l => l.StartsWith("<color=red><b>ERROR:</b></color> Exception Occured during initializing ad <color=blue>CorvaneStudio.AdmobAdsController</color>. Exeption: System.InvalidOperationException: AdMob kit: no SDK", StringComparison.Ordinal));
        // The failed adapter is not dropped from the cache; its Status.Initialized staying false
        // is what tells it apart.
        Assert.Equal(3, w.Ads.Networks.Count);
        Assert.True(w.Network<AudienceNetworkController>().Status.Initialized && w.Network<ApplovinAdsController>().Status.Initialized);
        Assert.False(w.Network<AdmobAdsController>().Status.Initialized);
    }
}
