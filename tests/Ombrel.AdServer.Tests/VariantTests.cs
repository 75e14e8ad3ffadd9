/*
 * Plans of several variants are pushed to a real server and fetched back as installs would fetch
 * them. The builders Variant, Body and Doc make the request bodies, and FetchAsync ties each
 * variant's name to the mechanism in its document, so every fetch also proves that name and
 * document belong together. The tests then follow installs through changes of shares, rollbacks,
 * plain pushes and a second server on the same database. The rows of refused pushes run against
 * the shared server, which must stay empty because each row checks that no app has a version.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>
/// Plans of several variants: which install gets which, what the answer names, and how shares change. The refused
/// pushes, which store nothing, share one server; the others have one each.
/// </summary>
[RunsLong]
public sealed class VariantTests(SharedServer server) : IClassFixture<SharedServer>
{
    const string App = SharedServer.App;
    const string VariantsPath = $"api/apps/{App}/Google/variants";

    /// <summary>
    /// Nothing is checked here, so rows can carry bad names and shares. A JsonNode can have only
    /// one parent, so each call needs a document of its own.
    /// </summary>
    public static JsonObject Variant(string name, int share, JsonObject document) =>
        new() { ["name"] = name, ["share"] = share, ["document"] = document };

    /// <summary>
    /// The order of the arguments is the order in the plan, which matters because the first variant
    /// is the one served when no install id is given.
    /// </summary>
    public static JsonObject Body(params JsonObject[] variants) => new() { ["variants"] = new JsonArray(variants) };

    /// <summary>
    /// The mechanism is the mark by which FetchAsync recognises whose document was served:
    /// "Priority" for A, "RoundRobin" for any other name.
    /// </summary>
    static JsonObject Doc(string mechanism)
    {
        var doc = Docs.Valid();
        doc["adShowMechanism"] = mechanism;
        return doc;
    }

    /// <summary>
    /// Fetches as an install would, or without the install parameter when it is null, and returns
    /// the variant, version and ETag. It fails if A is not served with "Priority" or another
    /// variant not with "RoundRobin", so plans fetched through it must be pushed that way. The id
    /// goes into the URL unescaped.
    /// </summary>
    static async Task<(string Variant, int Version, string? ETag)> FetchAsync(ServerHost host, string? install)
    {
        var response = await host.Client.GetAsync($"api/fetch-app-data.php?b_id={App}&platform=Google" + (install is null ? "" : $"&install={install}"));
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, body);
        var json = JsonNode.Parse(body)!;
        // Each variant serves its own document, as the mediator reads it.
        var mechanism = json["ad_show_mechanism"]!.GetValue<string>();
        var variant = json["variant"]!.GetValue<string>();
        Assert.Equal(variant == "A" ? "Priority" : "RoundRobin", mechanism);
        return (variant, json["version"]!.GetValue<int>(), response.Headers.ETag?.Tag);
    }

    /// <summary>
    /// Puts the status and body into the failure message, since the body says why a request was
    /// refused. The returned element reads from its JsonDocument, so the document must not be
    /// disposed here.
    /// </summary>
    static async Task<JsonElement> OkAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement;
    }

    [Fact]
    public async Task Installs_keep_their_variant_as_its_share_grows_and_each_variant_has_its_own_etag()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(App);
        var first = await OkAsync(await host.PostJsonAsync(token, VariantsPath, Body(Variant("A", 90, Doc("Priority")), Variant("B", 10, Doc("RoundRobin")))));
        Assert.Equal(1, first.GetProperty("version").GetInt32());

        // The ids are the same in both rounds, which lets the variant before and after the change
        // be compared install by install.
        var installs = Enumerable.Range(0, 600).Select(i => $"install-{i:D4}").ToList();
        var before = new Dictionary<string, string>();
        string? etagA = null, etagB = null;
        foreach (var install in installs)
        {
            var (variant, version, etag) = await FetchAsync(host, install);
            Assert.Equal(1, version);
            before[install] = variant;
            if (variant == "A")
            {
                etagA = etag;
            }
            else
            {
                etagB = etag;
            }
        }
        // 10 of the 100 buckets: about 60 of 600 installs; far from 0 and from half.
        Assert.InRange(before.Values.Count(v => v == "B"), 30, 100);
        Assert.NotEqual(etagA, etagB);
        // With no install id the first variant is served, and its ETag is the one the push
        // answered with.
        Assert.Equal("A", (await FetchAsync(host, null)).Variant);
        Assert.Equal(first.GetProperty("etag").GetString(), (await FetchAsync(host, null)).ETag);
        // The same install asks again: same variant, and 304 for the ETag it holds.
        var inB = before.First(p => p.Value == "B").Key;
        // The install is known to be in B, so it must be sent B's ETag; with A's the answer would
        // be a full 200.
        var conditional = new HttpRequestMessage(HttpMethod.Get, $"api/fetch-app-data.php?b_id={App}&platform=Google&install={inB}");
        conditional.Headers.TryAddWithoutValidation("If-None-Match", etagB);
        Assert.Equal(HttpStatusCode.NotModified, (await host.Client.SendAsync(conditional)).StatusCode);

        // This changes the shares without sending any document, yet still makes a new version, 2.
        var shares = await OkAsync(await host.PostJsonAsync(token, $"api/apps/{App}/Google/shares",
            new JsonObject { ["shares"] = new JsonObject { ["A"] = 50, ["B"] = 50 } }));
        Assert.Equal(2, shares.GetProperty("version").GetInt32());
        var after = new Dictionary<string, string>();
        foreach (var install in installs)
        {
            var (variant, version, _) = await FetchAsync(host, install);
            Assert.Equal(2, version);
            after[install] = variant;
        }
        // B grew from 10 to 50, so it may only gain installs. Those that were in A may move,
        // because A shrank from 90 to 50.
        Assert.All(installs.Where(i => before[i] == "B"), i => Assert.Equal("B", after[i]));
        // Half of 600 is 300; the range allows 60 either side.
        Assert.InRange(after.Values.Count(v => v == "B"), 240, 360);
    }

    /// <summary>
    /// Each row breaks one rule and names the path to be reported. Where the sum is not the point
    /// it is kept at 100: five shares of 20 fail only by their number, and 150 with -50 only by
    /// their range. Of two variants with the same name the second is blamed, hence
    /// variants[1].name.
    /// </summary>
    public static TheoryData<JsonObject, string> BadVariantPushes() => new()
    {
        { Body(Variant("A", 60, Doc("Priority")), Variant("B", 30, Doc("RoundRobin"))), "variants" },
        { Body(Variant("A", 20, Doc("Priority")), Variant("B", 20, Doc("Priority")), Variant("C", 20, Doc("Priority")), Variant("D", 20, Doc("Priority")), Variant("E", 20, Doc("Priority"))), "variants" },
        { Body(), "variants" },
        { Body(Variant("A", 50, Doc("Priority")), Variant("A", 50, Doc("RoundRobin"))), "variants[1].name" },
        { Body(Variant("A b", 100, Doc("Priority"))), "variants[0].name" },
        { Body(Variant("A", 150, Doc("Priority")), Variant("B", -50, Doc("Priority"))), "variants[0].share" },
        { Body(Variant("A", 50, Doc("Priority")), Variant("B", 50, WithBanner("Facebok"))), "variants[1].document.scenes[0].bannerAd" },
        { Body(Variant("A", 100, Docs.Valid("com.ombrel.other"))), "variants[0].document.bundleIdentifier" },
        { Body(Variant("A", 100, Docs.Valid(platform: "Apple"))), "variants[0].document.platform" },
        { new JsonObject { ["variants"] = new JsonArray(new JsonObject { ["name"] = "A", ["share"] = 100 }) }, "variants[0].document" },
        { new JsonObject { ["variants"] = new JsonArray(), ["extra"] = 1 }, "extra" },
    };

    /// <summary>
    /// Only the first scene is changed, which is why the expected path ends in scenes[0].bannerAd.
    /// </summary>
    static JsonObject WithBanner(string banner)
    {
        var doc = Docs.Valid();
        doc["scenes"]![0]!["bannerAd"] = banner;
        return doc;
    }

    [Theory]
    [MemberData(nameof(BadVariantPushes))]
    public async Task A_bad_variants_push_names_the_field_at_fault_and_stores_nothing(JsonObject body, string field)
    {
        // Contains, not Equal: a row passes when its field is among those named, even if others
        // are named as well.
        Assert.Contains(field, await Problem.FieldsAsync(await server.Host.PostJsonAsync(server.Token, VariantsPath, body)));
        // This looks at all apps on the shared server, so a test that stores something there would
        // break every row that runs after it. Tests that push successfully start their own host.
        Assert.Empty(await server.Host.Store.HeadsAsync());
    }

    [Fact]
    public async Task Shares_must_name_every_variant_of_the_newest_version_and_add_up_to_100()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(App);
        const string path = $"api/apps/{App}/Google/shares";
        // Builds the shares in the order given; the cast turns each number into a JSON value.
        static JsonObject Shares(params (string Name, int Share)[] shares) =>
            new() { ["shares"] = new JsonObject(shares.Select(s => KeyValuePair.Create(s.Name, (JsonNode?)s.Share))) };

        // Nothing has been pushed yet, so there is no newest version to change and the app itself
        // is at fault.
        Assert.Equal(["app"], await Problem.FieldsAsync(await host.PostJsonAsync(token, path, Shares(("A", 100)))));
        await OkAsync(await host.PostJsonAsync(token, VariantsPath, Body(Variant("A", 70, Doc("Priority")), Variant("B", 30, Doc("RoundRobin")))));
        // The sum is 100 but B is left out, so B is named. The next request also adds up to 100
        // and fails for the unknown C; the last has the right names and fails for its sum of 90.
        Assert.Equal(["shares.B"], await Problem.FieldsAsync(await host.PostJsonAsync(token, path, Shares(("A", 100)))));
        Assert.Equal(["shares.C"], await Problem.FieldsAsync(await host.PostJsonAsync(token, path, Shares(("A", 50), ("B", 40), ("C", 10)))));
        Assert.Equal(["shares"], await Problem.FieldsAsync(await host.PostJsonAsync(token, path, Shares(("A", 50), ("B", 40)))));
        // The four refused requests made no version.
        Assert.Equal(1, (await host.Store.HeadsAsync()).Single().Version);
        // A variant may be parked at 0: installs leave it, the documents stay for later.
        await OkAsync(await host.PostJsonAsync(token, path, Shares(("A", 0), ("B", 100))));
        // B holds the whole 100, so any install id lands there and the choice of "someone" does
        // not matter.
        Assert.Equal("B", (await FetchAsync(host, "someone")).Variant);
        // Without an install id the first variant is served, whatever its share.
        Assert.Equal("A", (await FetchAsync(host, null)).Variant);
    }

    [Fact]
    public async Task A_rollback_serves_the_old_versions_variants_and_a_plain_push_makes_one_variant_again()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(App);
        // With 99 of 100 in B, it is practically certain that some of the 50 installs below get B
        // whenever this version is served.
        await OkAsync(await host.PostJsonAsync(token, VariantsPath, Body(Variant("A", 1, Doc("Priority")), Variant("B", 99, Doc("RoundRobin")))));
        // A plain push stores a single variant named A, so the document needs the mechanism that
        // FetchAsync expects of A.
        await OkAsync(await host.PushAsync(token, Doc("Priority").Text()));
        var installs = Enumerable.Range(0, 50).Select(i => $"i{i}").ToList();
        foreach (var i in installs)
        {
            Assert.Equal("A", (await FetchAsync(host, i)).Variant);
        }
        // Version 1 is asked for by number; its B can only be served again if its shares and
        // documents come back with it.
        await OkAsync(await host.RollbackAsync(token, App, "1"));
        var served = new List<string>();
        foreach (var i in installs)
        {
            served.Add((await FetchAsync(host, i)).Variant);
        }
        Assert.Contains("B", served);
    }

    /// <summary>
    /// The rows are an empty id, one with a space and one with a newline. An empty id is refused,
    /// unlike a missing parameter, which gets the first variant.
    /// </summary>
    [Theory]
    [InlineData("install=")]
    [InlineData("install=a%20b")]
    [InlineData("install=%0A")]
    public async Task A_malformed_install_id_is_refused_at_its_key(string query)
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(App);
        // With a plan in place the id is the only thing wrong with the request.
        await OkAsync(await host.PushAsync(token, Docs.Valid().Text()));
        Assert.Equal(["install"], await Problem.FieldsAsync(await host.Client.GetAsync($"api/fetch-app-data.php?b_id={App}&platform=Google&{query}")));
    }

    [PostgresFact]
    public async Task Every_instance_on_the_shared_database_gives_an_install_the_same_variant()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        // Both servers use one database but are separate hosts; the plan is pushed through a
        // alone, and b has to pick it up from the database.
        await using var a = await ServerHost.StartOnAsync(null, db.ConnectionString);
        await using var b = await ServerHost.StartOnAsync(null, db.ConnectionString);
        var token = await a.MakeTokenAsync(App);
        await OkAsync(await a.PostJsonAsync(token, VariantsPath, Body(Variant("A", 50, Doc("Priority")), Variant("B", 50, Doc("RoundRobin")))));
        var deadline = DateTime.UtcNow.AddSeconds(2);
        // The second server may not serve the plan at once, so it is asked every 20 ms and given
        // two seconds before the test fails.
        while ((await b.FetchAsync(App)).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(DateTime.UtcNow < deadline, "the second instance does not serve the plan");
            await Task.Delay(20);
        }
        // At 50 to 50, two servers that chose independently would agree on all 40 installs about
        // once in 2^40 runs, so agreement means they share what the choice depends on.
        for (var i = 0; i < 40; i++)
        {
            Assert.Equal((await FetchAsync(a, $"p{i}")).Variant, (await FetchAsync(b, $"p{i}")).Variant);
        }
    }

    [Fact]
    public async Task The_version_list_names_each_versions_own_variants_and_shares_on_every_page()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(App);
        // A plain push is listed like any other version, as one variant A with a share of 100.
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(token, Doc("Priority").ToJsonString())).StatusCode);
        await OkAsync(await host.PostJsonAsync(token, VariantsPath, Body(Variant("A", 90, Doc("Priority")), Variant("B", 10, Doc("RoundRobin")))));
        await OkAsync(await host.PostJsonAsync(token, $"api/apps/{App}/Google/shares", new JsonObject { ["shares"] = new JsonObject { ["A"] = 40, ["B"] = 60 } }));
        await OkAsync(await host.PostJsonAsync(token, VariantsPath, Body(Variant("C", 100, Doc("Priority")))));

        // Turns one version into text such as "A=90 B=10", keeping the order of its variants.
        static string Shares(JsonElement v) => string.Join(" ", v.GetProperty("variants").EnumerateArray().Select(x => $"{x.GetProperty("name").GetString()}={x.GetProperty("share").GetInt32()}"));
        var all = (await OkAsync(await host.GetAsync(token, $"api/apps/{App}/Google/versions"))).GetProperty("versions").EnumerateArray().ToList();
        // Versions come oldest first, and the change of shares alone counts as a version with its
        // own line.
        Assert.Equal(["A=100", "A=90 B=10", "A=40 B=60", "C=100"], all.Select(Shares));
        // A page in the middle reads only its own versions' shares.
        var page = (await OkAsync(await host.GetAsync(token, $"api/apps/{App}/Google/versions?after=1&limit=1"))).GetProperty("versions").EnumerateArray().ToList();
        // The parameter after is exclusive: after=1 with limit=1 gives version 2 alone.
        Assert.Equal(["A=90 B=10"], page.Select(Shares));
    }
}
