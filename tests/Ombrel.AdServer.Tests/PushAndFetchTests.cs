/*
 * Pushes ad plans over HTTP and checks what the public fetch route then answers. Each test starts
 * its own ServerHost, so version numbers begin at 1 and no plan leaks between tests. A typical
 * test makes a token for the app, pushes a document with it and fetches without one, comparing the
 * body, the ETag or the status. ConditionalFetchAsync adds the If-None-Match header for the
 * caching test, and the last tests cover unknown apps and bad parameters.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>A push translated into the fetched document, and fetches with their caching headers and errors.</summary>
[RunsLong]
public sealed class PushAndFetchTests
{
    [Fact]
    public async Task The_READMEs_sample_plan_is_taken_as_it_stands_and_served()
    {
        // Climbs from the test's output directory to the folder holding Ombrel.slnx, so the test
        // does not depend on the working directory. GetDirectoryName gives null above the root,
        // which ends the loop and lets the NotNull check fail instead of looping on.
        string? root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Ombrel.slnx")))
        {
            root = Path.GetDirectoryName(root);
        }
        Assert.NotNull(root);
        var sample = File.ReadAllText(Path.Combine(root, "docs", "ad-plan.json"));
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync("com.example.ombrel");
        var pushed = await host.PushAsync(token, sample);
        // The answer's body is the failure message, so a refused sample shows which field the
        // server objected to.
        Assert.True(pushed.StatusCode == HttpStatusCode.OK, await pushed.Content.ReadAsStringAsync());
        var fetched = await host.FetchAsync("com.example.ombrel");
        Assert.Equal(HttpStatusCode.OK, fetched.StatusCode);
        var served = JsonNode.Parse(await fetched.Content.ReadAsStringAsync())!.ToJsonString();
        Assert.Contains("Gameplay", served, StringComparison.Ordinal);
        Assert.Contains("100000000000001_100000000000003", served, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_push_is_served_in_the_fetched_format_with_the_publisher_id_kept_back()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App);

        var push = await host.PushAsync(token, Docs.Valid().Text());
        var answer = JsonDocument.Parse(await push.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(HttpStatusCode.OK, push.StatusCode);
        Assert.Equal(1, answer.GetProperty("version").GetInt32());

        var fetch = await host.FetchAsync(SharedServer.App);
        var body = await fetch.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, fetch.StatusCode);
        Assert.Equal("application/json", fetch.Content.Headers.ContentType?.MediaType);
        // The expected document spells out the renaming from the pushed members to the served
        // ones. DeepEquals ignores the order of object members and the white space, but the order
        // of scenes and of networks in a sequence counts.
        var expected = JsonNode.Parse("""
            {
              "hide_ads": 0,
              "ad_show_mechanism": "RoundRobin",
              "scenes": [
                { "name": "MainMenu", "banner_ad": "Admob", "banner_ad_size": "StandardBanner", "banner_ad_position": "Bottom",
                  "interstitial_sequence": ["Admob", "Facebook"], "failover_interstitial": "Applovin",
                  "rewarded_sequence": ["Admob"], "failover_rewarded": "Facebook" },
                { "name": "Gameplay", "banner_ad": "None", "banner_ad_size": "StandardBanner", "banner_ad_position": "Bottom",
                  "interstitial_sequence": ["Nimbo", "Chartboost", "Applovin"], "failover_interstitial": "None",
                  "rewarded_sequence": [], "failover_rewarded": "Admob" }
              ],
              "ids": {
                "Admob": { "app_id": "ca-app-1", "ad_unit_banner": "ban-1", "ad_unit_interstitial": "int-1", "ad_unit_rewarded": "rew-1" },
                "Nimbo": { "app_id": "", "ad_unit_interstitial": "", "ad_unit_rewarded": "" },
                "Chartboost": { "app_id": "cb-app", "app_signature": "cb-sig" },
                "Applovin": { "sdk_key": "sdk-key" },
                "Facebook": { "app_id": "fb-app", "ad_unit_banner": "fb-ban", "ad_unit_interstitial": "fb-int", "ad_unit_rewarded": "fb-rew" }
              },
              "version": 1,
              "variant": "A"
            }
            """);
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(body)), body);
        // A search of the raw text finds the publisher id under whatever member name it might
        // appear, which a check of one known member would miss.
        Assert.DoesNotContain("pub-1", body);
        // Tag includes the surrounding quotes, so the etag in the push answer has to be the quoted
        // form, ready to be sent back in If-None-Match.
        Assert.Equal(answer.GetProperty("etag").GetString(), fetch.Headers.ETag?.Tag);
    }

    [Fact]
    public async Task Only_the_members_a_push_holds_are_served()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App);
        // Tells absent and null members from present ones. The true switch becomes hide_ads 1, the
        // null scenes and settings vanish, admobPublisherId is dropped, and Admob carries app_id
        // alone because no other Admob identifier was pushed. The mechanism was not pushed, so no
        // default for it is served.
        var doc = new JsonObject
        {
            ["bundleIdentifier"] = SharedServer.App,
            ["platform"] = "Google",
            ["stopShowingAds"] = true,
            ["scenes"] = null,
            ["settings"] = null,
            ["adIds"] = new JsonObject { ["admobPublisherId"] = "pub", ["admobAppId"] = "a" },
        };
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(token, doc.Text())).StatusCode);

        var body = await (await host.FetchAsync(SharedServer.App)).Content.ReadAsStringAsync();
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"hide_ads":1,"ids":{"Admob":{"app_id":"a"}},"version":1,"variant":"A"}"""), JsonNode.Parse(body)), body);
    }

    [Fact]
    public async Task Fetch_answers_304_for_the_current_etag_and_a_new_etag_after_the_next_push()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App);
        await host.PushAsync(token, Docs.Valid().Text());

        var first = await host.FetchAsync(SharedServer.App);
        var etag = first.Headers.ETag!;
        Assert.Equal(TimeSpan.FromSeconds(30), first.Headers.CacheControl?.MaxAge);
        Assert.True(first.Headers.CacheControl?.Public);

        // Four headers that must all match the current version: the exact tag, its weak form, a
        // list with the tag in second place, and the wildcard.
        foreach (var header in new[] { etag.Tag, "W/" + etag.Tag, "\"other\", " + etag.Tag, "*" })
        {
            var again = await ConditionalFetchAsync(host, header);
            Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
            // Equality of entity tags includes the weak flag, so the 304 must carry the strong tag
            // even when the request sent the W/ form.
            Assert.Equal(etag, again.Headers.ETag);
            Assert.Empty(await again.Content.ReadAsByteArrayAsync());
        }
        Assert.Equal(HttpStatusCode.OK, (await ConditionalFetchAsync(host, "\"stale\"")).StatusCode);

        // Changing one member is enough to show that the old tag stops matching: the same
        // conditional request that got a 304 above now gets 200 with the new body.
        var changed = Docs.Valid();
        changed["adShowMechanism"] = "Priority";
        await host.PushAsync(token, changed.Text());
        var afterPush = await ConditionalFetchAsync(host, etag.Tag);
        Assert.Equal(HttpStatusCode.OK, afterPush.StatusCode);
        Assert.NotEqual(etag, afterPush.Headers.ETag);
        Assert.Contains("\"Priority\"", await afterPush.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Builds a new request per call, because an HttpRequestMessage cannot be sent twice. The
    /// header is added without validation so that its text goes out as given, not as the client
    /// library would parse and rewrite it.
    /// </summary>
    static Task<HttpResponseMessage> ConditionalFetchAsync(ServerHost host, string ifNoneMatch)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, $"api/fetch-app-data.php?b_id={SharedServer.App}&platform=Google");
        request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        return host.Client.SendAsync(request);
    }

    [Fact]
    public async Task Platforms_are_kept_apart_and_an_unknown_app_is_404()
    {
        await using var host = await ServerHost.StartAsync();
        // The plan is pushed for Google alone, so the Apple fetch of the same app must be 404 and
        // not fall back to the other platform's plan.
        var google = await host.MakeTokenAsync(SharedServer.App, "Google");
        await host.PushAsync(google, Docs.Valid().Text());

        await Problem.ReadAsync(await host.FetchAsync(SharedServer.App, "Apple"), HttpStatusCode.NotFound);
        await Problem.ReadAsync(await host.FetchAsync("com.ombrel.other"), HttpStatusCode.NotFound);
    }

    /// <summary>
    /// The rows cover a missing, an empty and a malformed b_id (%20 decodes to a space), then a
    /// missing, a wrongly cased and an unknown platform. The last row puts the platform in the path
    /// of another route, which must name it in the same way.
    /// </summary>
    [Theory]
    [InlineData("api/fetch-app-data.php?platform=Google", "b_id")]
    [InlineData("api/fetch-app-data.php?b_id=&platform=Google", "b_id")]
    [InlineData("api/fetch-app-data.php?b_id=com.x%20y&platform=Google", "b_id")]
    [InlineData("api/fetch-app-data.php?b_id=com.x", "platform")]
    [InlineData("api/fetch-app-data.php?b_id=com.x&platform=google", "platform")]
    [InlineData("api/fetch-app-data.php?b_id=com.x&platform=Windows", "platform")]
    [InlineData("api/apps/com.x/Amiga/versions", "platform")]
    public async Task Bad_parameters_are_400_naming_the_parameter(string url, string parameter)
    {
        await using var host = await ServerHost.StartAsync();
        // Compares the whole list, so naming a second parameter fails the test as much as naming
        // the wrong one.
        Assert.Equal([parameter], await Problem.FieldsAsync(await host.Client.GetAsync(url)));
    }
}
