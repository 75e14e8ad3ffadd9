/*
 * Sends spoiled documents and malformed forms to the push route and checks that the answer names
 * the offending field and that the store stays empty. The tests share one server through the class
 * fixture, so a test that stores something there would break the others' AssertNothingStoredAsync.
 * Accepted documents are therefore sent with validate_only=1, and the pacing test, which has to
 * store and fetch, starts its own host. BadDocuments and BadForms hold the cases, and one theory
 * runs each table.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>Pushes the server must refuse, each answered 400 (or the fitting 4xx) naming what is wrong, with nothing stored.</summary>
public sealed class PushValidationTests(SharedServer server) : IClassFixture<SharedServer>
{
    ServerHost Host => server.Host;

    /// <summary>
    /// Returns the live node inside the document, so assigning to its members spoils the document
    /// itself. It throws if the document has no scene at that index.
    /// </summary>
    static JsonObject Scene(JsonObject doc, int i) => doc["scenes"]![i]!.AsObject();

    /// <summary>
    /// A row holds a description for the failure message, an action that spoils one thing in a
    /// valid document, and the path the server must name. Paths use the pushed member names and
    /// zero-based indexes: replacing the third entry of the second scene's sequence gives
    /// scenes[1].interstitialAdSequence[2]. Several rows sit just past a limit: 257 characters,
    /// nine scenes, nine entries, 86,400.5 seconds.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> BadDocuments => new()
    {
        { "unknown interstitial network", d => Scene(d, 1)["interstitialAdSequence"]![2] = "Unity", "scenes[1].interstitialAdSequence[2]" },
        { "interstitial-only network as banner", d => Scene(d, 0)["bannerAd"] = "Nimbo", "scenes[0].bannerAd" },
        { "name in the wrong letter case", d => Scene(d, 0)["failOverRewardedAd"] = "facebook", "scenes[0].failOverRewardedAd" },
        { "enumerator as a number", d => d["adShowMechanism"] = 1, "adShowMechanism" },
        { "unknown platform", d => d["platform"] = "Android", "platform" },
        { "missing app identifier", d => d.Remove("bundleIdentifier"), "bundleIdentifier" },
        { "app identifier with a slash", d => d["bundleIdentifier"] = "com.x/../y", "bundleIdentifier" },
        { "string one past the limit", d => d["appName"] = new string('a', 257), "appName" },
        { "nine scenes", d => d["scenes"] = new JsonArray(Enumerable.Range(0, 9).Select(_ => (JsonNode)Docs.Scene("MainMenu", "None", [], "None", [], "None")).ToArray()), "scenes" },
        { "nine entries in a sequence", d => Scene(d, 0)["rewardedVideoAdSequence"] = new JsonArray(Enumerable.Repeat<JsonNode?>("Admob", 9).Select(n => n!.DeepClone()).ToArray()), "scenes[0].rewardedVideoAdSequence" },
        { "boolean as text", d => d["stopShowingAds"] = "false", "stopShowingAds" },
        { "fractional retry count", d => d["settings"]!["maxRetryCount"] = 1.5, "settings.maxRetryCount" },
        { "negative retry interval", d => d["settings"]!["retryInterval"] = -1, "settings.retryInterval" },
        { "identifier as a number", d => d["adIds"]!["admobAppId"] = 5, "adIds.admobAppId" },
        { "unknown identifier", d => d["adIds"]!["unityGameId"] = "x", "adIds.unityGameId" },
        { "member the mediator does not write", d => d["gameObject"] = new JsonObject(), "gameObject" },
        { "scene that is no object", d => d["scenes"]![0] = "MainMenu", "scenes[0]" },
        { "control character in a string", d => d["adIds"]!["facebookAppId"] = "a\u0000b", "adIds.facebookAppId" },
        { "negative cooldown", d => d["pacing"] = new JsonObject { ["interstitialCooldownSeconds"] = -0.5 }, "pacing.interstitialCooldownSeconds" },
        { "cooldown past a day", d => d["pacing"] = new JsonObject { ["interstitialCooldownSeconds"] = 86_400.5 }, "pacing.interstitialCooldownSeconds" },
        { "every-n of 0 in a scene", d => Scene(d, 1)["pacing"] = new JsonObject { ["interstitialEveryN"] = 0 }, "scenes[1].pacing.interstitialEveryN" },
        { "fractional session cap", d => d["pacing"] = new JsonObject { ["interstitialMaxPerSession"] = 2.5 }, "pacing.interstitialMaxPerSession" },
        { "first-after as text", d => Scene(d, 0)["pacing"] = new JsonObject { ["interstitialFirstAfterSeconds"] = "30" }, "scenes[0].pacing.interstitialFirstAfterSeconds" },
        { "unknown pacing rule", d => d["pacing"] = new JsonObject { ["interstitialEvery"] = 2 }, "pacing.interstitialEvery" },
        { "pacing that is no object", d => d["pacing"] = 30, "pacing" },
        { "report switch as a number", d => d["reportEvents"] = 1, "reportEvents" },
        { "push token as the event key", d => d["eventKey"] = "omb_" + new string('a', 43), "eventKey" },
    };

    [Fact]
    public async Task Pacing_for_the_plan_and_a_scene_and_the_event_members_are_served_as_the_game_reads_them()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App);
        var doc = Docs.Valid();
        // The plan gets a cooldown and an every-n rule, and scene 1 gets the other two rules, so
        // that a rule served at the wrong level shows up.
        doc["pacing"] = new JsonObject { ["interstitialCooldownSeconds"] = 45.5, ["interstitialEveryN"] = 2 };
        Scene(doc, 1)["pacing"] = new JsonObject { ["interstitialFirstAfterSeconds"] = 0, ["interstitialMaxPerSession"] = 3 };
        doc["reportEvents"] = true;
        var push = await host.PushAsync(token, doc.Text());
        Assert.Equal(HttpStatusCode.OK, push.StatusCode);
        var served = JsonNode.Parse(await (await host.FetchAsync(SharedServer.App)).Content.ReadAsStringAsync())!;
        Assert.Equal(45.5, served["interstitial_cooldown_s"]!.GetValue<double>());
        Assert.Equal(2, served["interstitial_every_n"]!.GetValue<int>());
        // A missing member reads as null here. The scene's rule must not be lifted to the plan,
        // and further down the plan's every-n must not be copied into scene 0.
        Assert.Null(served["interstitial_first_after_s"]);
        Assert.Equal(1, served["report_events"]!.GetValue<int>());
        var scene = served["scenes"]![1]!;
        // Zero is a set value and must be served as 0, not dropped as if the rule were absent.
        Assert.Equal(0, scene["interstitial_first_after_s"]!.GetValue<double>());
        Assert.Equal(3, scene["interstitial_max_per_session"]!.GetValue<int>());
        Assert.Null(served["scenes"]![0]!["interstitial_every_n"]);
        // What the game's own reader makes of it: the document format shared with the game.
        var read = Ombrel.Ads.Documents.FetchedDocument.Read(served.ToJsonString());
        // The positions are cooldown, first-after, every-n and session cap. The two nulls are the
        // rules that were set on scene 1 and not on the plan.
        Assert.Equal(new Ombrel.Ads.Documents.PacingRules(45.5, null, 2, null), read.Pacing);
        Assert.Equal(1, read.Version);
        Assert.Equal("A", read.Variant);
    }

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public async Task A_bad_document_is_refused_naming_the_field(string what, Action<JsonObject> spoil, string field)
    {
        // The action changes the document in place, so each case needs a fresh one, otherwise
        // faults would pile up from row to row.
        var doc = Docs.Valid();
        spoil(doc);
        var fields = await Problem.FieldsAsync(await Host.PushAsync(server.Token, doc.Text()));
        // The expected field must be among those named, and others may be named beside it. The
        // message lists what came back.
        Assert.True(fields.Contains(field), $"{what}: named {string.Join(", ", fields)}");
        await AssertNothingStoredAsync();
    }

    [Fact]
    public async Task Limits_are_inclusive_and_a_document_at_every_limit_is_accepted()
    {
        var doc = Docs.Valid();
        // The letter é takes two bytes in UTF-8, so these 256 characters are 512 bytes: the limit
        // counts characters and not bytes.
        doc["appName"] = new string('é', 256);
        doc["adIds"]!["admobAppId"] = new string('x', 256);
        // Eight scenes with eight entries in each sequence are the largest counts allowed. The
        // scenes all share one name and the sequences repeat networks and include None, so none of
        // that may be refused either.
        doc["scenes"] = new JsonArray(Enumerable.Range(0, 8).Select(_ => (JsonNode)Docs.Scene("ExtraScene3", "Facebook",
            ["Admob", "Nimbo", "Chartboost", "Applovin", "Facebook", "None", "Admob", "Admob"], "None",
            ["Facebook", "Facebook", "Facebook", "Facebook", "Facebook", "Facebook", "Facebook", "Facebook"], "Applovin")).ToArray());
        var response = await Host.PushAsync(server.Token, doc.Text(), "?validate_only=1");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        await AssertNothingStoredAsync();
    }

    /// <summary>
    /// The bodies are raw form text. In %7G the G is no hex digit, %C3%28 decodes to a lead byte
    /// without its continuation byte, and %7B%7D is an empty JSON object sent twice. The truncated
    /// row decodes to {"appName": and stops there.
    /// </summary>
    public static TheoryData<string, string, string> BadForms => new()
    {
        { "no data field", "other=1", "other" },
        { "empty data", "data=", "data" },
        { "data twice", "data=%7B%7D&data=%7B%7D", "data" },
        { "broken percent escape", "data=%7G", "data" },
        { "invalid UTF-8", "data=%7B%22appName%22%3A%22%C3%28%22%7D", "data" },
        { "not JSON", "data=appName%3DOmbrel", "data" },
        { "truncated JSON", "data=%7B%22appName%22%3A", "data" },
        { "JSON array", "data=%5B%5D", "data" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_bad_form_is_refused_naming_the_field(string what, string body, string field)
    {
        // The body is sent as written. A form-encoding content class would escape it again and
        // turn the broken input into a well-formed form.
        var content = new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded");
        var fields = await Problem.FieldsAsync(await Host.PushFormAsync(server.Token, content));
        Assert.True(fields.Contains(field), $"{what}: named {string.Join(", ", fields)}");
        await AssertNothingStoredAsync();
    }

    [Fact]
    public async Task Oversized_and_non_form_bodies_are_refused_before_reading_the_document()
    {
        // An appName of 70,000 characters also breaks the 256-character limit, yet the answer must
        // be 413 and not a 400 naming appName, which shows that the size is judged first.
        var huge = Docs.Valid();
        huge["appName"] = new string('a', 70_000);
        await Problem.ReadAsync(await Host.PushAsync(server.Token, huge.Text()), HttpStatusCode.RequestEntityTooLarge);

        // The document is valid, so the media type alone causes the 415.
        var json = new StringContent(Docs.Valid().Text(), Encoding.UTF8, "application/json");
        await Problem.ReadAsync(await Host.PushFormAsync(server.Token, json), HttpStatusCode.UnsupportedMediaType);

        // An unknown value is refused and not read as "off", since a caller who meant to check
        // would otherwise have the plan stored.
        var fields = await Problem.FieldsAsync(await Host.PushAsync(server.Token, Docs.Valid().Text(), "?validate_only=yes"));
        Assert.Equal(["validate_only"], fields);
        await AssertNothingStoredAsync();
    }

    [Fact]
    public async Task Validate_only_checks_a_good_document_and_stores_nothing()
    {
        var response = await Host.PushAsync(server.Token, Docs.Valid().Text(), "?validate_only=1");
        var answer = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(answer.GetProperty("valid").GetBoolean());
        Assert.Equal(64, answer.GetProperty("hash").GetString()!.Length);
        // A version number belongs to a stored plan, so a mere check answers with the hash and
        // leaves the version out.
        Assert.False(answer.TryGetProperty("version", out _));
        await AssertNothingStoredAsync();
    }

    /// <summary>
    /// Looks from both sides: the store lists no current plan for any app, and the public fetch
    /// finds none for the test app. xUnit runs the tests of one class one after another, so no
    /// other test here can push in between.
    /// </summary>
    async Task AssertNothingStoredAsync()
    {
        Assert.Empty(await Host.Store.HeadsAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await Host.FetchAsync(SharedServer.App)).StatusCode);
    }
}
