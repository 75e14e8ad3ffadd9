/*
 * Generates random but valid configurations, pushes each one and checks that the fetched document
 * means the same to a game. RoundTripAsync drives the loop: Generate builds a document, the server
 * stores and serves it, and two readers parse the body. MediatorReading yields the plan that
 * AssertSamePlan compares with the pushed document, and FetchedDocument yields the pacing and
 * event members, compared through PacingOf. The random draws share one seeded generator, so a run
 * can be repeated.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>Push then fetch gives a game the same plans and identifiers, over generated configurations.</summary>
[RunsLong]
public sealed class RoundTripTests
{
    /// <summary>
    /// The publisher id has to stay first, because AssertSamePlan skips the first entry as the one
    /// that is not served.
    /// </summary>
    static readonly string[] IdFields =
    [
        "admobPublisherId", "admobAppId", "admobBannerId", "admobInterstitialId", "admobRewardedVideoId", "nimboAdsGameId",
        "nimboAdsInterstitialPlacementId", "nimboAdsRewardedPlacementId", "chartboostAppId", "chartboostAppSignature",
        "applovinSdkKey", "facebookAppId", "facebookBannerId", "facebookInterstitialId", "facebookRewardedVideoId",
    ];
    /// <summary>Characters that stress the encodings on the way: quotes, escapes, form delimiters, non-ASCII, astral.</summary>
    static readonly string[] Pieces = ["a", "Z", "0", "-", "/", "\"", "\\", "&", "=", "+", "%", " ", "é", "日本", "😀", "ca-app-pub-123~456"];

    [Fact]
    public async Task Generated_configurations_come_back_from_a_fetch_as_the_game_would_use_them()
    {
        await using var host = await ServerHost.StartAsync();
        await RoundTripAsync(host, rounds: 300);
    }

    /// <summary>Pushes and fetches generated configurations, checking each fetch against what was pushed.</summary>
    internal static async Task RoundTripAsync(ServerHost host, int rounds)
    {
        // The host must hold no earlier version for this app, since the loop expects round 1 to
        // become version 1 and each later push to add exactly one.
        var token = await host.MakeTokenAsync(SharedServer.App);
        // The fixed seed makes a failing round come back on the next run. Adding, removing or
        // reordering a draw in the generators changes the documents that follow it.
        var random = new Random(4242);
        for (var round = 1; round <= rounds; round++)
        {
            var doc = Generate(random);
            var push = await host.PushAsync(token, doc.Text());
            var answer = JsonDocument.Parse(await push.Content.ReadAsStringAsync()).RootElement;
            // The message carries the answer, the server's logged errors and the pushed document,
            // enough to study a failure without running up to that round again.
            Assert.True(push.StatusCode == HttpStatusCode.OK, $"round {round}: {answer}\nserver errors:\n{string.Join("\n", host.LoggedErrors)}\n{doc.Text()}");
            Assert.Equal(round, answer.GetProperty("version").GetInt32());

            var fetch = await host.FetchAsync(SharedServer.App);
            Assert.Equal(answer.GetProperty("etag").GetString(), fetch.Headers.ETag?.Tag);
            var body = await fetch.Content.ReadAsStringAsync();
            // The database gives back the very text that is served, for a cache filled from it after a restart.
            Assert.Equal(Served.Plan(body), (await host.Store.GetAsync(SharedServer.App, "Google", round))!.FetchedJson);
            Assert.Equal(round, JsonNode.Parse(body)!["version"]!.GetValue<int>());
            var plan = MediatorReading.Read(body);
            AssertSamePlan(doc, plan, round);
            // The members the mediator's own reading leaves aside, as the game's document reader takes them.
            var read = Ombrel.Ads.Documents.FetchedDocument.Read(body);
            // Comparing with == treats two nulls as equal, so a document pushed without pacing
            // must also be read back without it.
            Assert.True(PacingOf(doc["pacing"]) == read.Pacing, $"round {round}: pacing");
            // Three states must stay apart: true comes back as 1, false as 0, and an absent switch
            // as null.
            Assert.True((doc["reportEvents"]?.GetValue<bool>() is { } report ? (report ? 1 : 0) : (int?)null) == read.ReportEvents, $"round {round}: report_events");
            // Without scenes the loop does not run. That is no gap, because AssertSamePlan has
            // already compared the presence and number of scenes.
            for (var i = 0; i < (read.Scenes?.Count ?? 0); i++)
            {
                Assert.True(PacingOf(doc["scenes"]![i]!["pacing"]) == read.Scenes![i].Pacing, $"round {round}: scenes[{i}] pacing");
            }
        }
    }

    /// <summary>
    /// Each optional member is sometimes left out, and some are sometimes null, so the rounds mix
    /// absent, null and set values. The app name and the settings are pushed to be accepted, but no
    /// comparison after the fetch looks at them.
    /// </summary>
    static JsonObject Generate(Random r)
    {
        string Pick(string[] names) => names[r.Next(names.Length)];
        // Next(9) gives 0 to 8, so sequences range from empty to the eight entries the server
        // accepts. The same holds for the number of scenes.
        JsonArray Sequence() => new(Enumerable.Range(0, r.Next(9)).Select(_ => (JsonNode)Pick(MediatorReading.Networks)).ToArray());
        var doc = new JsonObject { ["bundleIdentifier"] = SharedServer.App, ["platform"] = "Google" };
        if (r.Next(4) > 0)
        {
            doc["appName"] = r.Next(3) == 0 ? null : Text(r);
        }
        if (r.Next(4) > 0)
        {
            doc["adShowMechanism"] = r.Next(2) == 0 ? "Priority" : "RoundRobin";
        }
        if (r.Next(4) > 0)
        {
            doc["stopShowingAds"] = r.Next(2) == 0;
        }
        if (r.Next(5) > 0)
        {
            doc["scenes"] = new JsonArray(Enumerable.Range(0, r.Next(9)).Select(_ => (JsonNode)new JsonObject
            {
                ["name"] = Pick(MediatorReading.Scenes),
                ["bannerAd"] = Pick(MediatorReading.Banners),
                ["bannerAdSize"] = Pick(MediatorReading.Sizes),
                ["bannerAdPosition"] = Pick(MediatorReading.Positions),
                ["interstitialAdSequence"] = Sequence(),
                ["failOverInterstitialAd"] = Pick(MediatorReading.Networks),
                ["rewardedVideoAdSequence"] = Sequence(),
                ["failOverRewardedAd"] = Pick(MediatorReading.Networks),
            }).ToArray());
            // The filter is evaluated lazily, so its draws alternate with those made inside
            // Pacing. Calling ToList first would change the generated documents for the same seed.
            foreach (var scene in doc["scenes"]!.AsArray().Where(_ => r.Next(3) == 0))
            {
                scene!["pacing"] = Pacing(r);
            }
        }
        if (r.Next(3) == 0)
        {
            doc["pacing"] = Pacing(r);
        }
        if (r.Next(3) == 0)
        {
            doc["reportEvents"] = r.Next(2) == 0;
        }
        if (r.Next(2) == 0)
        {
            doc["settings"] = new JsonObject { ["retryAfterFailingToLoadAd"] = r.Next(2) == 0, ["maxRetryCount"] = r.Next(10), ["retryInterval"] = r.Next(100) / 10.0 };
        }
        if (r.Next(5) > 0)
        {
            var ids = new JsonObject();
            foreach (var field in IdFields.Where(_ => r.Next(4) > 0))
            {
                // A null identifier is expected back as an empty string, and a field left out need
                // not be served at all.
                ids[field] = r.Next(5) == 0 ? null : Text(r);
            }
            doc["adIds"] = ids;
        }
        return doc;
    }

    /// <summary>Some of the four pacing rules, each at an edge of its range or inside it.</summary>
    static JsonObject Pacing(Random r)
    {
        // Each rule is present half the time, so about one object in sixteen stays empty. PacingOf
        // counts that as no pacing.
        var pacing = new JsonObject();
        if (r.Next(2) == 0)
        {
            // The arms share the type double, even for 0 and 86,400, and double is what PacingOf
            // reads back. The last arm gives 0.1 to 9,999.9 in steps of a tenth.
            pacing["interstitialCooldownSeconds"] = r.Next(3) switch { 0 => 0, 1 => 86_400, _ => r.Next(1, 100_000) / 10.0 };
        }
        if (r.Next(2) == 0)
        {
            pacing["interstitialFirstAfterSeconds"] = r.Next(2) == 0 ? 0.25 : r.Next(0, 600);
        }
        if (r.Next(2) == 0)
        {
            // The upper bound of Next is exclusive, so this gives 1 to 10,000. The range starts at
            // 1 because the server refuses 0 here, while the session cap below may be 0.
            pacing["interstitialEveryN"] = r.Next(2) == 0 ? 1 : r.Next(1, 10_001);
        }
        if (r.Next(2) == 0)
        {
            pacing["interstitialMaxPerSession"] = r.Next(2) == 0 ? 0 : r.Next(0, 10_001);
        }
        return pacing;
    }

    /// <summary>
    /// Turns the pushed JSON into the record the game's reader produces, with null for a rule left
    /// out. A missing, null or empty object gives null as a whole.
    /// </summary>
    static Ombrel.Ads.Documents.PacingRules? PacingOf(JsonNode? pacing) => pacing is JsonObject p && p.Count > 0
        ? new(p["interstitialCooldownSeconds"]?.GetValue<double>(), p["interstitialFirstAfterSeconds"]?.GetValue<double>(),
            p["interstitialEveryN"]?.GetValue<int>(), p["interstitialMaxPerSession"]?.GetValue<int>())
        : null;

    static string Text(Random r)
    {
        var sb = new System.Text.StringBuilder();
        // One text in ten aims for the 256-character limit, and the others for 0 to 39.
        var target = r.Next(10) == 0 ? 256 : r.Next(0, 40);
        while (true)
        {
            var piece = Pieces[r.Next(Pieces.Length)];
            // Stops at the first piece that does not fit, so a text may end short of its target:
            // with a target of 3, "a" followed by the 18-character identifier returns "a". Length
            // counts UTF-16 units, so the emoji counts as two, and as pieces are added whole it is
            // never cut in half.
            if (sb.Length + piece.Length > target)
            {
                return sb.ToString();
            }
            sb.Append(piece);
        }
    }

    static void AssertSamePlan(JsonObject doc, MediatorReading.Plan plan, int round)
    {
        var at = $"round {round}";
        // Both sides are nullable, so a member that was not pushed must read as null and not as a
        // default.
        Assert.True(doc["stopShowingAds"]?.GetValue<bool>() == plan.StopShowingAds, at);
        Assert.True(doc["adShowMechanism"]?.GetValue<string>() == plan.AdShowMechanism, at);
        // Scenes left out must come back as null, while an empty array takes the other branch and
        // must come back as an empty array.
        if (doc["scenes"] is not JsonArray scenes)
        {
            Assert.Null(plan.Scenes);
        }
        else
        {
            Assert.NotNull(plan.Scenes);
            var expected = scenes.Select(s => new MediatorReading.Scene(
                (string)s!["name"]!, (string)s["bannerAd"]!, (string)s["bannerAdSize"]!, (string)s["bannerAdPosition"]!,
                s["interstitialAdSequence"]!.AsArray().Select(x => (string)x!).ToArray(), (string)s["failOverInterstitialAd"]!,
                s["rewardedVideoAdSequence"]!.AsArray().Select(x => (string)x!).ToArray(), (string)s["failOverRewardedAd"]!)).ToList();
            Assert.Equal(expected.Count, plan.Scenes!.Length);
            for (var i = 0; i < expected.Count; i++)
            {
                // Record equality compares arrays by reference, so two equal sequences would count
                // as different. They are emptied on both sides here and compared item by item
                // below.
                Assert.True(expected[i] with { InterstitialAdSequence = [], RewardedVideoAdSequence = [] }
                    == plan.Scenes[i] with { InterstitialAdSequence = [], RewardedVideoAdSequence = [] }, $"{at}, scene {i}");
                Assert.Equal(expected[i].InterstitialAdSequence, plan.Scenes[i].InterstitialAdSequence);
                Assert.Equal(expected[i].RewardedVideoAdSequence, plan.Scenes[i].RewardedVideoAdSequence);
            }
        }
        // With no identifiers pushed the loop checks nothing, and the last assertion then demands
        // that any identifier served is empty.
        var pushedIds = doc["adIds"] as JsonObject ?? new JsonObject();
        foreach (var field in IdFields.Skip(1))
        {
            if (pushedIds.TryGetPropertyValue(field, out var value))
            {
                Assert.True(plan.Ids.TryGetValue(field, out var served), $"{at}: {field} not served");
                Assert.Equal(value?.GetValue<string>() ?? "", served);
            }
        }
        // A network object served sets all its fields, so only networks the push named may appear.
        Assert.All(plan.Ids.Keys, f => Assert.True(pushedIds.ContainsKey(f) || plan.Ids[f] == "", $"{at}: {f} served without being pushed"));
    }
}
