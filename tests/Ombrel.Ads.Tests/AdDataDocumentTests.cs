/*
 * Checks how AdDataDocument.Apply lays a fetched JSON text over a CorvaneAds mediator, and what
 * that mediator then writes as AppDataJson. Apply gives null when the text was taken and a reason
 * when it was refused, so the tests look at its result before they look at the fields. The fetched
 * text uses names such as hide_ads and ad_show_mechanism, while the pushed one uses the mediator's
 * field names, so neither text can stand in for the other. The mediators come fresh from
 * AdWorld.Create, and several tests compare with a pushed text taken before the call.
 */
using System.Text.Json;
using CorvaneStudio;
using Ombrel.Ads.Tests.Support;

namespace Ombrel.Ads.Tests;

/// <summary>The fetched document laid over the mediator, and the pushed document it writes.</summary>
public sealed class AdDataDocumentTests
{
    /// <summary>
    /// Asserts that Apply gave null before handing the mediator back, so a refused document fails
    /// here with its reason and not later on some unchanged field. Use it only for documents that
    /// must be accepted.
    /// </summary>
    static CorvaneAds Applied(string json)
    {
        var ads = AdWorld.Create().Ads;
        Assert.Null(AdDataDocument.Apply(ads, json));
        return ads;
    }

    [Fact]
    public void Hide_ads_alone_stops_banners_and_interstitials_and_leaves_plans_and_identifiers()
    {
        var w = AdWorld.Create();
        var before = JsonDocument.Parse(w.Ads.AppDataJson).RootElement;
        // The switch is given as the number 1 here and as the text "0" at the end of the test: an
        // integer is read from both forms.
        Assert.Null(AdDataDocument.Apply(w.Ads, "{\"hide_ads\": 1}"));
        Assert.True(w.Ads.stopShowingAds);
        var after = JsonDocument.Parse(w.Ads.AppDataJson).RootElement;
        // GetRawText compares the JSON as written, so a changed value, a moved member or a lost
        // scene fails alike.
        Assert.Equal(before.GetProperty("scenes").GetRawText(), after.GetProperty("scenes").GetRawText());
        Assert.Equal(before.GetProperty("adIds").GetRawText(), after.GetProperty("adIds").GetRawText());
        Assert.False(Applied("{\"hide_ads\": \"0\"}").stopShowingAds);
    }

    /// <summary>Names match in any letter case, a decimal number is the enumerator's value, and anything else gives the member's default.</summary>
    [Theory]
    [InlineData("\"facebook\"", BannerAdNetwork.Facebook)]
    [InlineData("\"APPLOVIN\"", BannerAdNetwork.Applovin)]
    [InlineData("3", BannerAdNetwork.Facebook)]
    [InlineData("\"0\"", BannerAdNetwork.None)]
    [InlineData("9", BannerAdNetwork.Admob)]
    [InlineData("\"1,2\"", BannerAdNetwork.Admob)]
    [InlineData("\"Faceboo\"", BannerAdNetwork.Admob)]
    [InlineData("\"\"", BannerAdNetwork.Admob)]
    [InlineData("null", BannerAdNetwork.Admob)]
    public void A_banner_network_is_read_by_name_or_value(string value, BannerAdNetwork expected) =>
        Assert.Equal(expected, Applied($"{{\"scenes\": [{{\"banner_ad\": {value}}}]}}").scenes![0].bannerAd);

    [Fact]
    public void A_scene_takes_the_defaults_for_what_it_lacks_and_each_unknown_entry_of_a_sequence_becomes_AdMob()
    {
        // "roundrobin" matches RoundRobin whatever its case. The only scene gives nothing but an
        // interstitial sequence, so its other values must come from the defaults.
        var s = Applied("""{"ad_show_mechanism": "roundrobin", "scenes": [{"interstitial_sequence": ["Facebook", "Admob", "Unity"]}]}""");
        Assert.Equal(AdShowMechanism.RoundRobin, s.adShowMechanism);
        var plan = Assert.Single(s.scenes!);
        Assert.Equal(
            (SceneName.MainMenu, BannerAdNetwork.Admob, BannerAdSize.StandardBanner, BannerAdPosition.Top, InterstitialAdNetwork.Admob, RewardedVideoAdNetwork.Admob),
            (plan.name, plan.bannerAd, plan.bannerAdSize, plan.bannerAdPosition, plan.failOverInterstitialAd, plan.failOverRewardedAd));
        // The unknown "Unity" becomes Admob and is not dropped: three entries in give three out,
        // each at its old place.
        Assert.Equal([InterstitialAdNetwork.Facebook, InterstitialAdNetwork.Admob, InterstitialAdNetwork.Admob], plan.interstitialAdSequence);
        // A sequence the scene lacks is an empty array, not null.
        Assert.Empty(plan.rewardedVideoAdSequence);
        Assert.Equal(AdShowMechanism.Priority, Applied("{\"ad_show_mechanism\": \"sometimes\"}").adShowMechanism);
        // An empty array replaces the plans with none. That differs from leaving "scenes" out,
        // which keeps the plans as they were.
        Assert.Empty(Applied("{\"scenes\": []}").scenes!);
    }

    [Fact]
    public void A_network_object_sets_every_one_of_its_identifiers_and_leaves_the_others()
    {
        var ads = AdWorld.Create().Ads;
        var publisher = ads.adIds.admobPublisherId;
        var facebook = ads.adIds.facebookBannerId;
        // The Admob object names only app_id, so the banner, interstitial and rewarded identifiers
        // it lacks turn into empty texts. The publisher identifier is not one of those it sets,
        // and Facebook has no object here, so both keep their values. The number 1234 is taken as
        // the text "1234".
        Assert.Null(AdDataDocument.Apply(ads, """{"ids": {"Admob": {"app_id": "a"}, "Nimbo": {"app_id": 1234}}}"""));
        Assert.Equal(("a", "", "", "", publisher, facebook, "1234"), (ads.adIds.admobAppId, ads.adIds.admobBannerId, ads.adIds.admobInterstitialId, ads.adIds.admobRewardedVideoId, ads.adIds.admobPublisherId, ads.adIds.facebookBannerId, ads.adIds.nimboAdsGameId));
    }

    /// <summary>A text that is not a JSON object, or a member of the wrong kind, changes nothing at all and says why.</summary>
    [Theory]
    [InlineData("not json", "it is not JSON")]
    [InlineData("[1, 2]", "it is not a JSON object")]
    [InlineData("{\"hide_ads\": \"x\"}", "\"hide_ads\" is not an integer")]
    [InlineData("{\"hide_ads\": 1.5}", "\"hide_ads\" is not an integer")]
    [InlineData("{\"hide_ads\": 1, \"scenes\": {}}", "\"scenes\" is not an array")]
    [InlineData("{\"scenes\": [1]}", "\"scenes\"[0] is not an object")]
    [InlineData("{\"scenes\": [{\"rewarded_sequence\": \"Admob\"}]}", "\"scenes\"[0].\"rewarded_sequence\" is not an array")]
    [InlineData("{\"ids\": []}", "\"ids\" is not an object")]
    [InlineData("{\"ids\": {\"Admob\": {\"app_id\": true}}}", "\"ids\".\"Admob\".\"app_id\" is not a text")]
    public void A_bad_document_changes_nothing(string json, string reason)
    {
        var ads = AdWorld.Create().Ads;
        // The whole pushed text is the measure of "nothing changed". It matters most for the
        // document with a good hide_ads ahead of a bad scenes: stopShowingAds is part of this
        // text, so a document applied up to its first error would show.
        var before = ads.AppDataJson;
        // Only the start of the reason is pinned, so further detail may follow it.
        Assert.StartsWith(reason, AdDataDocument.Apply(ads, json));
        Assert.Equal(before, ads.AppDataJson);
    }

    [Fact]
    public void The_plans_additions_are_taken_from_the_fetch_and_pushed_back_and_a_plan_without_them_pushes_as_before()
    {
        var plain = AdWorld.Create().Ads.AppDataJson;
        // The cooldown comes as text and the other numbers as numbers. Pacing members stand both
        // at the top level and inside a scene, and the two sets are kept apart.
        var ads = Applied("""
            { "interstitial_cooldown_s": "30", "interstitial_every_n": 2, "report_events": 1, "event_key": "ek-9",
              "version": 12, "variant": "b",
              "scenes": [ { "interstitial_sequence": ["Admob"], "interstitial_max_per_session": 3 } ] }
            """);
        // Rules that the document does not give stay null, which is distinct from zero.
        Assert.Equal(new Documents.PacingRules(30, null, 2, null), ads.pacing);
        Assert.Equal(new Documents.PacingRules(null, null, null, 3), ads.scenes![0].pacing);
        Assert.Equal((true, "ek-9", 12, "b"), (ads.reportEvents, ads.eventKey, ads.planVersion, ads.variant));
        var pushed = JsonDocument.Parse(ads.AppDataJson).RootElement;
        // The null rules are left out of the pushed object. The text is stripped of spaces and
        // line ends first because the pushed document is indented.
        Assert.Equal("{\"interstitialCooldownSeconds\":30,\"interstitialEveryN\":2}", pushed.GetProperty("pacing").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        Assert.Equal(3, pushed.GetProperty("scenes")[0].GetProperty("pacing").GetProperty("interstitialMaxPerSession").GetInt32());
        Assert.Equal((true, "ek-9"), (pushed.GetProperty("reportEvents").GetBoolean(), pushed.GetProperty("eventKey").GetString()));

        var without = AdWorld.Create().Ads;
        Assert.Null(AdDataDocument.Apply(without, "{\"hide_ads\": 0}"));
        // After a fetch without the additions the text equals that of an untouched mediator, so
        // the added members must be absent then, not written as null or false.
        Assert.Equal(plain, without.AppDataJson);
        Assert.DoesNotContain("pacing", plain, StringComparison.Ordinal);
    }

    [Fact]
    public void The_pushed_document_holds_the_public_fields_in_order_with_names_and_nulls_for_empty_texts()
    {
        var ads = AdWorld.Create(a =>
        {
            a.appleId = "";
            a.scenes = [AdWorld.Plan(BannerAdNetwork.Facebook, [InterstitialAdNetwork.Nimbo], InterstitialAdNetwork.Applovin, [RewardedVideoAdNetwork.Admob], RewardedVideoAdNetwork.Facebook)];
        }).Ads;
        var json = ads.AppDataJson;
        // Pins the layout as well as the value: an indent of two spaces and a bare line feed after
        // the comma.
        Assert.Contains("\n  \"appName\": \"Ombrel\",\n", json, StringComparison.Ordinal);
        var root = JsonDocument.Parse(json).RootElement;
        // EnumerateObject follows the order in the text, so this checks the order as well as the
        // names. A new member that is written unconditionally breaks it.
        Assert.Equal(["appName", "bundleIdentifier", "appleId", "platform", "adShowMechanism", "stopShowingAds", "useTestAds", "scenes", "settings", "adIds"], root.EnumerateObject().Select(p => p.Name));
        // The member stays in the document and only its value becomes null.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("appleId").ValueKind);
        Assert.Equal(("com.ombrel.game", "Google", "Priority"), (root.GetProperty("bundleIdentifier").GetString(), root.GetProperty("platform").GetString(), root.GetProperty("adShowMechanism").GetString()));
        var scene = root.GetProperty("scenes")[0];
        Assert.Equal(["name", "bannerAd", "bannerAdSize", "bannerAdPosition", "interstitialAdSequence", "failOverInterstitialAd", "rewardedVideoAdSequence", "failOverRewardedAd"], scene.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("Facebook", "Bottom", "Nimbo", "Applovin"), (scene.GetProperty("bannerAd").GetString(), scene.GetProperty("bannerAdPosition").GetString(), scene.GetProperty("interstitialAdSequence")[0].GetString(), scene.GetProperty("failOverInterstitialAd").GetString()));
        Assert.Equal(["retryAfterFailingToLoadAd", "maxRetryCount", "retryInterval"], root.GetProperty("settings").EnumerateObject().Select(p => p.Name));
        // The expected names come from reflection over AdIds, so a public field added there is
        // expected in the document without an edit here.
        Assert.Equal(typeof(AdIds).GetFields().Select(f => f.Name), root.GetProperty("adIds").EnumerateObject().Select(p => p.Name));
    }
}
