/*
 * Drives event counting end to end over HTTP: a push token makes an event key, the key sends
 * batches, and a report shows what was added. Tests that store counts start their own ServerHost,
 * so their totals are exact; the two theories use the SharedServer fixture and rely on nothing
 * being counted there. Time has two sources: Now dates the batches by the real clock, while
 * host.Clock.Advance moves the server past cache times, limit windows and retention days.
 * CountedAsync reads the answer to an accepted batch, Problem the refusals.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Ombrel.Ads.Documents;
using Ombrel.AdServer.Events;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>
/// The event endpoint against the real server: keys, strict batches, counting once, limits, retention. The refusals,
/// which count and store nothing, share one server; the others have one each.
/// </summary>
[RunsLong]
public sealed class EventTests(SharedServer server) : IClassFixture<SharedServer>
{
    /// <summary>
    /// Read anew at each use and not moved by host.Clock.Advance: after an advance, Now still gives
    /// the day the test runs on, which the server then sees as past.
    /// </summary>
    static DateTimeOffset Now => DateTimeOffset.UtcNow;

    /// <summary>
    /// A resent batch is also answered with 200, so the status alone does not tell whether it was
    /// added; the "counted" member does. The body is read first so that a failed status check can
    /// show it.
    /// </summary>
    static async Task<bool> CountedAsync(HttpResponseMessage answer)
    {
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == HttpStatusCode.OK, body);
        return JsonNode.Parse(body)!["counted"]!.GetValue<bool>();
    }

    [Fact]
    public async Task A_batch_is_counted_once_however_often_it_is_sent_and_the_report_gives_its_counts_and_rates()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App);
        var key = await host.MakeEventKeyAsync(token);
        // Each entry is network, kind, slot and count. The numbers are picked so that every rate
        // checked below has a different value, and the repeated entry at the end raises Admob's
        // interstitial requests from 10 to 12.
        var batch = Batches.Make(Now, 3, "B",
            ("Admob", "interstitial_requested", 0, 10), ("Admob", "interstitial_loaded", 0, 8), ("Admob", "interstitial_shown", 0, 6),
            ("None", "interstitial_held_back", 0, 2), ("Admob", "rewarded_loaded", -1, 5), ("Admob", "rewarded_shown", -1, 4),
            ("Admob", "rewarded_paid", -1, 3),
            // The same network, kind and slot twice in one batch add up.
            ("Admob", "interstitial_requested", 0, 2));
        Assert.True(await CountedAsync(await host.PostAsync(key, batch)));
        // A resend of the same batch (a retry after a lost answer) adds nothing, even with another key of the app.
        Assert.False(await CountedAsync(await host.PostAsync(await host.MakeEventKeyAsync(token), batch)));
        Assert.True(await CountedAsync(await host.PostAsync(key, Batches.Make(Now, 4, "A", ("Facebook", "interstitial_requested", 0, 5)))));

        var report = await host.ReportAsync(token, "by=version,network");
        var rows = report["rows"]!.AsArray();
        // Rows come sorted by version and then network. Held-back interstitials were sent under
        // "None", so they form a row of their own.
        Assert.Equal(["3/Admob", "3/None", "4/Facebook"], rows.Select(r => $"{r!["key"]!["version"]}/{r["key"]!["network"]}"));
        var admob = rows[0]!;
        Assert.Equal(12, admob["counts"]!["interstitial_requested"]!.GetValue<long>());
        // 8 loaded of 12 requested, rounded to four places. Had the repeated entry replaced the
        // first instead of adding to it, the rate would be 8 / 2.
        Assert.Equal(0.6667, admob["rates"]!["interstitialFillRate"]!.GetValue<double>());
        // Interstitials and rewarded videos together: 6 + 4 shown of 8 + 5 loaded is 10 / 13.
        Assert.Equal(0.7692, admob["rates"]!["showRate"]!.GetValue<double>());
        // 3 rewards paid for 4 rewarded videos shown.
        Assert.Equal(0.75, admob["rates"]!["rewardsPerShownVideo"]!.GetValue<double>());
        // Nothing requested: no rate rather than 0.
        Assert.Null(admob["rates"]!["bannerFillRate"]);
        var total = report["total"]!;
        // 12 from the version 3 batch and 5 from the version 4 one; the resend would have made it
        // 29.
        Assert.Equal(17, total["counts"]!["interstitial_requested"]!.GetValue<long>());
        // 2 held back against 6 shown is 2 / (2 + 6). This is checked on the total because the two
        // counts lie in different network rows.
        Assert.Equal(0.25, total["rates"]!["heldBackShare"]!.GetValue<double>());

        var byVariant = await host.ReportAsync(token, "by=variant");
        Assert.Equal(["A", "B"], byVariant["rows"]!.AsArray().Select(r => (string)r!["key"]!["variant"]!));
        var csv = await host.GetAsync(token, $"api/apps/{SharedServer.App}/Google/report?by=day&format=csv");
        Assert.Equal("text/csv", csv.Content.Headers.ContentType?.MediaType);
        var lines = (await csv.Content.ReadAsStringAsync()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("day,banner_requested,", lines[0]);
        Assert.EndsWith(",heldBackShare", lines[0]);
        // The header, one day and the total: both batches fall on the same day and share a row.
        Assert.Equal(3, lines.Length);
        // After the day come four counts of 0, as no banner was sent, then 17 interstitials
        // requested and 8 loaded. A change to the column order breaks this line.
        Assert.StartsWith(Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + ",0,0,0,0,17,8,", lines[1]);
        Assert.StartsWith("total,", lines[2]);
    }

    /// <summary>
    /// Each row holds a label for the failure message, a change that spoils a valid batch, and the
    /// path of the one member the answer must name, with indexes from 0. The changes are Funcs
    /// because an assignment or Remove yields a value; the test ignores it.
    /// </summary>
    public static TheoryData<string, Func<JsonObject, JsonNode?>, string> BadBatches => new()
    {
        { "unknown kind", b => b["counts"]![0]!["kind"] = "interstitial_clicked", "counts[0].kind" },
        { "unknown network", b => b["counts"]![1]!["network"] = "Nimbo", "counts[1].network" },
        { "count of 0", b => b["counts"]![0]!["count"] = 0, "counts[0].count" },
        { "slot below -1", b => b["counts"]![1]!["slot"] = -2, "counts[1].slot" },
        { "hour not on the hour", b => b["hour"] = "2027-01-01T13:30:00Z", "hour" },
        { "hour of long ago", b => b["hour"] = Now.AddDays(-200).ToString("yyyy-MM-dd'T'HH':00:00Z'", System.Globalization.CultureInfo.InvariantCulture), "hour" },
        { "hour of tomorrow", b => b["hour"] = Now.AddDays(1).ToString("yyyy-MM-dd'T'HH':00:00Z'", System.Globalization.CultureInfo.InvariantCulture), "hour" },
        { "version left out", b => b.Remove("version"), "version" },
        { "batch id not hex", b => b["batch"] = "not-an-id", "batch" },
        { "platform unknown", b => b["platform"] = "Windows", "platform" },
        { "counts no array", b => b["counts"] = "3", "counts" },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_naming_its_member_and_counts_nothing(string what, Func<JsonObject, JsonNode?> spoil, string field)
    {
        var (host, token) = (server.Host, server.Token);
        var key = await host.MakeEventKeyAsync(token);
        // Starts from a batch that would be accepted, as JSON, so that wrong types and missing
        // members can be made which AdEventBatch itself could not express.
        var batch = JsonNode.Parse(Batches.Make(Now, 1, "A", ("Admob", "banner_requested", 0, 3), ("Admob", "banner_loaded", 0, 2)).Write())!.AsObject();
        spoil(batch);
        var fields = await Problem.FieldsAsync(await host.PostEventsAsync(key, batch.ToJsonString()));
        // The whole list is compared: naming a second member besides the spoiled one fails too.
        Assert.True(fields.SequenceEqual([field]), $"{what}: {string.Join(", ", fields)}");
        // Holds only while no test stores counts for this app on the shared server. A new test
        // that counts something needs a host of its own.
        Assert.Empty((await host.ReportAsync(token, "by=day"))["rows"]!.AsArray());
    }

    [Fact]
    public async Task Only_an_active_event_key_of_the_batchs_app_may_send_it_and_keys_rotate()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App);
        var otherToken = await host.MakeTokenAsync("com.ombrel.other");
        var oldKey = await host.MakeEventKeyAsync(token);
        // Builds a new batch at each call. The accepted sends below all expect "counted" to be
        // true, which a batch sent before would not give.
        Batch Make() => new(Batches.Make(Now, 1, null, ("Admob", "banner_shown", 0, 1)));

        await Problem.ReadAsync(await host.PostAsync(null, Make().Value), HttpStatusCode.Unauthorized);
        // A push token is no event key, and an event key is no push token.
        await Problem.ReadAsync(await host.PostAsync(token, Make().Value), HttpStatusCode.Unauthorized);
        // The same split as above from the other side: 401 means the credential is not one for
        // this endpoint, while 403 below means it is known but not allowed to do this.
        await Problem.ReadAsync(await host.GetAsync(oldKey, $"api/apps/{SharedServer.App}/Google/report"), HttpStatusCode.Unauthorized);
        // The key is active, but the batch names SharedServer.App and the key belongs to the other
        // app.
        await Problem.ReadAsync(await host.PostAsync(await host.MakeEventKeyAsync(otherToken, "com.ombrel.other"), Make().Value), HttpStatusCode.Forbidden);
        // A read token of the app cannot make keys.
        var reader = await host.MakeTokenAsync(SharedServer.App, args: ["--read"]);
        await Problem.ReadAsync(await host.SendAsync(HttpMethod.Post, reader, $"api/apps/{SharedServer.App}/Google/event-keys", null), HttpStatusCode.Forbidden);

        // Rotation: a new key works at once, the old one until it is revoked.
        var newKey = await host.MakeEventKeyAsync(token);
        Assert.True(await CountedAsync(await host.PostAsync(newKey, Make().Value)));
        Assert.True(await CountedAsync(await host.PostAsync(oldKey, Make().Value)));
        var list = JsonNode.Parse(await (await host.GetAsync(reader, $"api/apps/{SharedServer.App}/Google/event-keys")).Content.ReadAsStringAsync())!;
        var keys = list["keys"]!.AsArray();
        Assert.Equal(2, keys.Count);
        // Listing keys must not reveal them; they are told apart by id.
        Assert.DoesNotContain(oldKey, list.ToJsonString());
        // Relies on the list giving the oldest key first. If the order changed, the new key would
        // be revoked and the checks below would fail.
        var oldId = keys[0]!["id"]!.GetValue<long>();
        var revoked = await host.SendAsync(HttpMethod.Post, token, $"api/apps/{SharedServer.App}/Google/event-keys/{oldId}/revoke", null);
        Assert.Equal(HttpStatusCode.OK, revoked.StatusCode);
        // The clock is not advanced here, though this key was used a moment ago: a revoke must
        // take effect at once and not wait for the remembered record to expire.
        await Problem.ReadAsync(await host.PostAsync(oldKey, Make().Value), HttpStatusCode.Unauthorized);
        Assert.True(await CountedAsync(await host.PostAsync(newKey, Make().Value)));
        // Making and revoking keys are changes like any other: in the audit log with the token that made them.
        var audit = JsonNode.Parse(await (await host.GetAsync(await host.MakeAdminTokenAsync(), "api/audit?limit=100")).Content.ReadAsStringAsync())!;
        // Filtered by app, since the key made for the other app would add a third create. Entries
        // are expected in the order the changes were made.
        Assert.Equal(["eventkey.create", "eventkey.create", "eventkey.revoke"], audit["entries"]!.AsArray()
            .Where(e => ((string)e!["action"]!).StartsWith("eventkey.", StringComparison.Ordinal) && (string?)e["app"] == SharedServer.App)
            .Select(e => (string)e!["action"]!));
        // The store holds the key's hash only.
        Assert.All(await host.Services.GetRequiredService<Storage.IEventStore>().EventKeysAsync(SharedServer.App, "Google"),
            k => Assert.Equal(EventKeys.Hash(k.Id == oldId ? oldKey : newKey), k.Hash));
    }

    sealed record Batch(AdEventBatch Value);

    [Fact]
    public async Task Deleting_an_app_forgets_its_event_keys_and_counts()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App);
        var admin = await host.MakeAdminTokenAsync();
        // Pushes a plan first, so that there is an app for the delete below to remove.
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(token, Docs.Valid().Text())).StatusCode);
        var key = await host.MakeEventKeyAsync(token);
        // This send also puts the key's record into the server's memory, which is why the clock
        // must be moved on before the key is tried again.
        Assert.True(await CountedAsync(await host.PostAsync(key, Batches.Make(Now, 1, "A", ("Admob", "banner_shown", 0, 3)))));
        Assert.Equal(HttpStatusCode.NoContent, (await host.SendAsync(HttpMethod.Delete, admin, $"api/apps/{SharedServer.App}/Google", null)).StatusCode);
        // Past the few seconds a key's record is kept in memory.
        host.Clock.Advance(EventKeyAuthenticator.CacheFor + TimeSpan.FromSeconds(1));
        await Problem.ReadAsync(await host.PostAsync(key, Batches.Make(Now, 1, "A", ("Admob", "banner_shown", 0, 1))), HttpStatusCode.Unauthorized);
        // Read with the admin token; the 3 banners counted before the delete must be gone.
        Assert.Empty((await host.ReportAsync(admin, "by=day"))["rows"]!.AsArray());
    }

    [Fact]
    public async Task A_body_over_64_KB_or_not_JSON_is_refused_before_it_is_read()
    {
        await using var host = await ServerHost.StartAsync();
        var key = await host.MakeEventKeyAsync(await host.MakeTokenAsync(SharedServer.App));
        var text = Batches.Make(Now, 1, null, ("Admob", "banner_shown", 0, 1)).Write();
        // Trailing spaces leave the JSON valid, so size is the only reason to refuse this body.
        // Adding as many spaces as the limit puts it over, however short the batch is.
        await Problem.ReadAsync(await host.PostEventsAsync(key, text + new string(' ', EventSettings.MaxBodyBytes)), HttpStatusCode.RequestEntityTooLarge);
        await Problem.ReadAsync(await host.PostEventsAsync(key, text, "application/x-www-form-urlencoded"), HttpStatusCode.UnsupportedMediaType);
        // The byte 0xFF cannot occur in UTF-8. It is put in just before the two closing
        // characters, and a body that cannot be read as a whole is reported under "batch" and not
        // under one of its members.
        Assert.Equal(["batch"], await Problem.FieldsAsync(await host.PostEventsAsync(key, [.. Encoding.UTF8.GetBytes(text[..^2]), 0xFF, (byte)']', (byte)'}'])));
        // Just under the limit is fine: 512 counts of the largest kind.
        var full = Batches.Make(Now, 1, null, Enumerable.Range(0, AdEventBatch.MaxCounts).Select(i => ("Applovin", "interstitial_held_back", i, 1L)).ToArray());
        // The lower bound keeps the test honest: if batches were written much shorter, the send
        // below would no longer show that a large body gets through.
        Assert.InRange(full.Write().Length, 32_000, EventSettings.MaxBodyBytes);
        Assert.True(await CountedAsync(await host.PostAsync(key, full)));
    }

    /// <summary>
    /// The limits are set to 2 per install and 5 per address, so that both are reached within a few
    /// sends from one client.
    /// </summary>
    [Fact]
    public async Task Batches_are_limited_per_install_and_per_client_address()
    {
        await using var host = await ServerHost.StartAsync("Events:InstallPermits=2", "Events:AddressPermits=5");
        var key = await host.MakeEventKeyAsync(await host.MakeTokenAsync(SharedServer.App));
        var install = AdEventBatch.NewId();
        // Each call gives a new batch with the install replaced, so a refusal comes from the limit
        // and a repeat is not taken for a resend.
        AdEventBatch From(string who) => Batches.Make(Now, 1, null, ("Admob", "banner_shown", 0, 1)) with { Install = who };
        Assert.True(await CountedAsync(await host.PostAsync(key, From(install))));
        Assert.True(await CountedAsync(await host.PostAsync(key, From(install))));
        var refused = await host.PostAsync(key, From(install));
        await Problem.ReadAsync(refused, HttpStatusCode.TooManyRequests);
        // Retry-After is in whole seconds, at least 1 and at most 600. The later advance of 11
        // minutes is longer than that.
        Assert.InRange(int.Parse(refused.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 600);
        // Another install on the same address goes on, until the address has used its five.
        Assert.True(await CountedAsync(await host.PostAsync(key, From(AdEventBatch.NewId()))));
        Assert.True(await CountedAsync(await host.PostAsync(key, From(AdEventBatch.NewId()))));
        // The sixth send from this address. The one refused for its install used up an address
        // permit too: 2 counted, 1 refused and 2 counted make five. Otherwise this send would
        // still be let through.
        await Problem.ReadAsync(await host.PostAsync(key, From(AdEventBatch.NewId())), HttpStatusCode.TooManyRequests);
        // The windows pass.
        host.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.True(await CountedAsync(await host.PostAsync(key, From(install))));
        var report = await host.ReportAsync(await host.MakeTokenAsync(SharedServer.App), "by=network");
        // 2 from the first install, 2 from the others and 1 after the windows passed; the refused
        // batches added nothing.
        Assert.Equal(5, report["total"]!["counts"]!["banner_shown"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_plan_may_name_only_an_active_event_key_of_its_own_app()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App);
        var key = await host.MakeEventKeyAsync(token);
        var foreign = await host.MakeEventKeyAsync(await host.MakeTokenAsync("com.ombrel.other"), "com.ombrel.other");
        // The first is a newly made key that no store knows, the second a real key of another app.
        // Both get the same answer, at the same field.
        foreach (var bad in new[] { EventKeys.Create(), foreign })
        {
            var doc = Docs.Valid();
            doc["eventKey"] = bad;
            Assert.Equal(["eventKey"], await Problem.FieldsAsync(await host.PushAsync(token, doc.Text())));
        }
        var good = Docs.Valid();
        good["eventKey"] = key;
        good["reportEvents"] = true;
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(token, good.Text())).StatusCode);
        // The pushed plan spells the member eventKey, the served one event_key.
        var served = JsonNode.Parse(await (await host.FetchAsync(SharedServer.App)).Content.ReadAsStringAsync())!;
        Assert.Equal(key, (string)served["event_key"]!);
        // What the game reads in the plan is what it sends batches with.
        Assert.True(await CountedAsync(await host.PostAsync((string)served["event_key"]!, Batches.Make(Now, 1, "A", ("Admob", "banner_shown", 0, 1)))));
        // A variant push is held to the same rule, at the variant's field.
        var variants = new JsonObject
        {
            ["variants"] = new JsonArray(
                new JsonObject { ["name"] = "A", ["share"] = 50, ["document"] = good.DeepClone() },
                new JsonObject { ["name"] = "B", ["share"] = 50, ["document"] = Docs.Valid().Also(d => d["eventKey"] = foreign) }),
        };
        // The first variant carries the app's own key and passes, so only the second is named, by
        // its index from 0. The inner field has the same name as in a plain push.
        Assert.Equal(["variants[1].document.eventKey"], await Problem.FieldsAsync(await host.PostJsonAsync(token, $"api/apps/{SharedServer.App}/Google/variants", variants)));
    }

    [Fact]
    public async Task Retention_forgets_the_days_before_those_kept_and_the_report_asks_for_no_more()
    {
        await using var host = await ServerHost.StartAsync("Events:RetentionDays=3");
        var token = await host.MakeTokenAsync(SharedServer.App);
        var key = await host.MakeEventKeyAsync(token);
        var dayBefore = Now.AddDays(-1);
        Assert.True(await CountedAsync(await host.PostAsync(key, Batches.Make(dayBefore, 1, null, ("Admob", "banner_shown", 0, 7)))));
        Assert.True(await CountedAsync(await host.PostAsync(key, Batches.Make(Now, 1, null, ("Admob", "banner_shown", 0, 1)))));
        // The pruning runs as a hosted service. The test takes that instance and calls PruneAsync
        // itself, so the result does not depend on when the service next runs.
        var retention = host.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<EventRetention>().Single();
        await retention.PruneAsync(default);
        // Yesterday and today are two of the three days kept, so this first pruning removes
        // nothing: 7 + 1 = 8.
        Assert.Equal(8, (await host.ReportAsync(token, "by=day"))["total"]!["counts"]!["banner_shown"]!.GetValue<long>());
        // Two days on, yesterday's day is the fourth and goes; today's is the third and stays.
        host.Clock.Advance(TimeSpan.FromDays(2));
        await retention.PruneAsync(default);
        // Reads the store directly over about twenty days, a range that a report would refuse
        // here. It shows that the old counts are deleted and not just left out of reports.
        var kept = await host.Services.GetRequiredService<Storage.IEventStore>().EventCountsAsync(SharedServer.App, "Google", Now.AddDays(-10), Now.AddDays(10));
        Assert.Equal([1L], kept.Select(c => c.Count));
        // The range is longer than the three days kept, and the refusal names its start.
        var tooLong = await host.GetAsync(token, $"api/apps/{SharedServer.App}/Google/report?from=2027-01-01&to=2027-01-05");
        Assert.Equal(["from"], await Problem.FieldsAsync(tooLong));
    }

    /// <summary>
    /// Covers an unknown grouping, a repeated one, three at once, a date that does not exist, a
    /// range that ends before it starts and an unknown format. A range in the wrong order is
    /// reported at "from", not "to".
    /// </summary>
    [Theory]
    [InlineData("by=week", "by")]
    [InlineData("by=day,day", "by")]
    [InlineData("by=version,variant,network", "by")]
    [InlineData("from=2027-02-30", "from")]
    [InlineData("from=2027-01-05&to=2027-01-04", "from")]
    [InlineData("format=xml", "format")]
    public async Task A_report_asked_for_wrongly_names_the_parameter(string query, string field)
    {
        Assert.Equal([field], await Problem.FieldsAsync(await server.Host.GetAsync(server.Token, $"api/apps/{SharedServer.App}/Google/report?{query}")));
    }
}

static class NodeExtensions
{
    /// <summary>
    /// Changes the node in place and returns that same node, not a copy, so that a document can be
    /// altered inside an initializer, as the variants test does.
    /// </summary>
    public static JsonObject Also(this JsonObject node, Action<JsonObject> change)
    {
        change(node);
        return node;
    }
}
