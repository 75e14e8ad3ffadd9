/*
 * Versions are stored by pushing documents and then read back or compared through the HTTP API.
 * The first two tests edit copies of the valid document in known places and expect the diff to
 * name just those places, by variant and by field path. The last sends one set of requests with no
 * token, an unknown one, another app's and the right one, and then asks for versions and
 * parameters that are wrong in different ways. The bodies with variants come from the builders in
 * VariantTests.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>Reading any version's documents and comparing two versions, with the app's push token.</summary>
public sealed class VersionTests
{
    const string App = SharedServer.App;

    [Fact]
    public async Task Any_version_can_be_read_and_two_compared_member_by_member_with_field_paths()
    {
        await using var host = await ServerHost.StartAsync();
        // The token's label is what the version shows as its own label when it is read below.
        var token = await host.MakeTokenAsync(App, label: "release tool");
        var v1 = Docs.Valid();
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(token, v1.Text())).StatusCode);
        // A fresh copy, because v1 must stay as it was pushed for the comparison with the stored
        // document.
        var v2 = Docs.Valid();
        v2["scenes"]![0]!["bannerAd"] = "Facebook";
        // The diff is expected to show one removal at [2] and nothing else in this sequence.
        v2["scenes"]![1]!["interstitialAdSequence"]!.AsArray().RemoveAt(2);
        v2["adIds"]!["facebookAppId"] = "fb-app-2";
        v2["useTestAds"] = false;
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(token, v2.Text())).StatusCode);

        var read = JsonDocument.Parse(await (await host.GetAsync(token, $"api/apps/{App}/Google/versions/1")).Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(1, read.GetProperty("version").GetInt32());
        Assert.Equal("release tool", read.GetProperty("label").GetString());
        var variant = read.GetProperty("variants").EnumerateArray().Single();
        Assert.Equal("A", variant.GetProperty("name").GetString());
        Assert.Equal(100, variant.GetProperty("share").GetInt32());
        // The document comes back as it was pushed, with the same member names; DeepEquals ignores
        // the order of members, so formatting does not matter.
        Assert.True(JsonNode.DeepEquals(v1, JsonNode.Parse(variant.GetProperty("document").GetRawText())));
        // Beside the pushed document stands the form that is served, with names such as banner_ad
        // for bannerAd.
        Assert.Equal("Admob", variant.GetProperty("served").GetProperty("scenes")[0].GetProperty("banner_ad").GetString());

        var diff = JsonDocument.Parse(await (await host.GetAsync(token, $"api/apps/{App}/Google/diff?from=1&to=2")).Content.ReadAsStringAsync()).RootElement;
        // Each change becomes one line of variant, path and kind. Sorting them keeps the test
        // independent of the order in which the server lists changes.
        var changes = diff.GetProperty("changes").EnumerateArray()
            .Select(c => $"{c.GetProperty("variant").GetString()} {c.GetProperty("path").GetString()} {c.GetProperty("change").GetString()}")
            .Order().ToList();
        Assert.Equal(
            ["A adIds.facebookAppId changed", "A scenes[0].bannerAd changed", "A scenes[1].interstitialAdSequence[2] removed", "A useTestAds changed"],
            changes);
        var banner = diff.GetProperty("changes").EnumerateArray().Single(c => c.GetProperty("path").GetString() == "scenes[0].bannerAd");
        Assert.Equal("Admob", banner.GetProperty("from").GetString());
        Assert.Equal("Facebook", banner.GetProperty("to").GetString());
        // A version compared with itself is a valid request with an empty list of changes.
        var same = JsonDocument.Parse(await (await host.GetAsync(token, $"api/apps/{App}/Google/diff?from=2&to=2")).Content.ReadAsStringAsync()).RootElement;
        Assert.Empty(same.GetProperty("changes").EnumerateArray());
    }

    [Fact]
    public async Task Variants_are_compared_by_name_with_their_shares()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(App);
        var doc = Docs.Valid();
        var other = Docs.Valid();
        other["stopShowingAds"] = true;
        // A plain push makes one variant A with a share of 100 and this same document, so in the
        // next version A differs only in its share.
        await host.PushAsync(token, doc.Text());
        await host.PostJsonAsync(token, $"api/apps/{App}/Google/variants",
            VariantTests.Body(VariantTests.Variant("A", 80, doc), VariantTests.Variant("B", 20, other)));
        var diff = JsonDocument.Parse(await (await host.GetAsync(token, $"api/apps/{App}/Google/diff?from=1&to=2")).Content.ReadAsStringAsync()).RootElement;
        var changes = diff.GetProperty("changes").EnumerateArray()
            .Select(c => $"{c.GetProperty("variant").GetString()} {c.GetProperty("path").GetString()} {c.GetProperty("change").GetString()}").ToList();
        // A variant present on one side only is reported once as a whole, with an empty path,
        // hence the two spaces after B. These changes are not sorted, so the order is checked too.
        Assert.Equal(["A share changed", "B  added"], changes);
    }

    [Fact]
    public async Task Reading_and_changing_need_the_apps_token_and_name_what_is_wrong()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(App);
        var other = await host.MakeTokenAsync("com.ombrel.other");
        await host.PushAsync(token, Docs.Valid().Text());
        var shares = new JsonObject { ["shares"] = new JsonObject { ["A"] = 100 } };
        // Each entry takes the token as its argument, so the very same request can be sent with
        // each of the four tokens. The shares come last and name A alone, which fits the single
        // variant pushed just before.
        var requests = new Func<string?, Task<HttpResponseMessage>>[]
        {
            t => host.GetAsync(t, $"api/apps/{App}/Google/versions/1"),
            t => host.GetAsync(t, $"api/apps/{App}/Google/diff?from=1&to=1"),
            t => host.PostJsonAsync(t, $"api/apps/{App}/Google/variants", VariantTests.Body(VariantTests.Variant("A", 100, Docs.Valid()))),
            t => host.PostJsonAsync(t, $"api/apps/{App}/Google/shares", shares),
        };
        // The refused tokens go first, so the last call shows that the request itself was good and
        // only the token was at fault.
        foreach (var request in requests)
        {
            await Problem.ReadAsync(await request(null), HttpStatusCode.Unauthorized);
            await Problem.ReadAsync(await request("omb_not-a-token"), HttpStatusCode.Unauthorized);
            await Problem.ReadAsync(await request(other), HttpStatusCode.Forbidden);
            Assert.Equal(HttpStatusCode.OK, (await request(token)).StatusCode);
        }
        // The loop adds at most two versions to the first, so 9 does not exist.
        await Problem.ReadAsync(await host.GetAsync(token, $"api/apps/{App}/Google/versions/9"), HttpStatusCode.NotFound);
        await Problem.ReadAsync(await host.GetAsync(token, $"api/apps/{App}/Google/diff?from=1&to=9"), HttpStatusCode.NotFound);
        // Version 0 is reported as a bad field, where the well-formed but absent 9 is not found.
        Assert.Equal(["version"], await Problem.FieldsAsync(await host.GetAsync(token, $"api/apps/{App}/Google/versions/0")));
        // The missing from and the unreadable to are both named in one answer, not just the first.
        Assert.Equal(["from", "to"], await Problem.FieldsAsync(await host.GetAsync(token, $"api/apps/{App}/Google/diff?to=x")));
        // The token is right, so the content type is what gets this request refused.
        var wrongType = await host.Client.SendAsync(new HttpRequestMessage(HttpMethod.Post, $"api/apps/{App}/Google/shares")
        {
            Content = new StringContent("shares", System.Text.Encoding.UTF8, "text/plain"),
            Headers = { Authorization = new("Bearer", token) },
        });
        await Problem.ReadAsync(wrongType, HttpStatusCode.UnsupportedMediaType);
    }
}
