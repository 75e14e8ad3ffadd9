/*
 * Checks the ways stored versions disappear: an admin's prune request, the deletion of an app, and
 * the server's own retention settings. SixDaysAsync builds a history with known ages by moving the
 * host's clock, and VersionsAsync lists what is left afterwards. The tests also read the audit
 * log, because a removal must leave an entry, and compare the fetched ETag, because pruning must
 * not touch the version being served.
 */
using System.Net;
using System.Text.Json;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>Pruning old versions and deleting an app: admins only, never the version served.</summary>
[RunsLong]
public sealed class RetentionTests
{
    const string App = SharedServer.App;
    const string PrunePath = $"api/apps/{App}/Google/prune";

    /// <summary>Six versions, one a day: version 1 is five days old, version 6 is new.</summary>
    static async Task<(ServerHost Host, string Admin, string Push)> SixDaysAsync()
    {
        // The caller owns the returned host and must dispose it, which the tests do with await
        // using on the tuple's first item.
        var host = await ServerHost.StartAsync();
        var admin = await host.MakeAdminTokenAsync();
        var push = await host.MakeTokenAsync(App);
        for (var i = 0; i < 6; i++)
        {
            var doc = Docs.Valid();
            // The switch alternates, so no push repeats the document just before it.
            doc["stopShowingAds"] = i % 2 == 0;
            Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(push, doc.Text())).StatusCode);
            host.Clock.Advance(TimeSpan.FromDays(1));
        }
        // The loop leaves the clock a full day past the last push. Going back half a day makes the
        // ages 5.5, 4.5, 3.5, 2.5, 1.5 and 0.5 days, so no version sits exactly on a whole-day
        // cutoff, where the outcome would hang on a moment's difference.
        host.Clock.Advance(TimeSpan.FromHours(-12));
        return (host, admin, push);
    }

    /// <summary>
    /// Returns the numbers in the order the server lists them, which the tests expect to be
    /// ascending. The status is not checked: an error answer without a versions member makes
    /// GetProperty throw.
    /// </summary>
    static async Task<int[]> VersionsAsync(ServerHost host, string token)
    {
        var body = JsonDocument.Parse(await (await host.GetAsync(token, $"api/apps/{App}/Google/versions?limit=100")).Content.ReadAsStringAsync()).RootElement;
        return body.GetProperty("versions").EnumerateArray().Select(v => v.GetProperty("version").GetInt32()).ToArray();
    }

    /// <summary>
    /// With both rules given, a version goes when neither rule keeps it. For keep=1 and two days,
    /// version 5 is 1.5 days old and stays by age, version 6 stays by count, and version 4 at 2.5
    /// days goes. For keep=4 and one day, the count alone saves 3, 4 and 5. With zero days each
    /// version is old enough to go, and version 6 stays because it is the one served.
    /// </summary>
    [Theory]
    [InlineData("?keep=2", new[] { 5, 6 })]
    [InlineData("?keep=1", new[] { 6 })]
    [InlineData("?older_than_days=3", new[] { 4, 5, 6 })]
    [InlineData("?older_than_days=0", new[] { 6 })]
    [InlineData("?keep=1&older_than_days=2", new[] { 5, 6 })]
    [InlineData("?keep=4&older_than_days=1", new[] { 3, 4, 5, 6 })]
    [InlineData("?keep=100", new[] { 1, 2, 3, 4, 5, 6 })]
    public async Task Pruning_keeps_the_newest_n_or_those_newer_than_d_days_and_always_the_current_one(string query, int[] left)
    {
        var (host, admin, push) = await SixDaysAsync();
        await using (host)
        {
            // Taken before the prune, to be compared afterwards: the plan that games fetch must be
            // the same one.
            var served = (await host.FetchAsync(App)).Headers.ETag;
            var response = await host.SendAsync(HttpMethod.Post, admin, PrunePath + query, null);
            var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(6 - left.Length, answer.GetProperty("removed").GetInt32());
            Assert.Equal(left, await VersionsAsync(host, admin));
            var audit = JsonDocument.Parse(await (await host.GetAsync(admin, "api/audit?limit=100")).Content.ReadAsStringAsync()).RootElement;
            var prunes = audit.GetProperty("entries").EnumerateArray().Where(e => e.GetProperty("action").GetString() == "versions.prune").ToList();
            if (left.Length == 6)
            {
                // Nothing went, so nothing changed.
                Assert.Empty(prunes);
            }
            else
            {
                var pruned = Assert.Single(prunes);
                // The entry carries the version being served, which is 6 in each row, and the
                // number of removed versions stands in the detail text.
                Assert.Equal(6, pruned.GetProperty("version").GetInt32());
                Assert.StartsWith($"removed {6 - left.Length}; ", pruned.GetProperty("detail").GetString());
            }
            Assert.Equal(served, (await host.FetchAsync(App)).Headers.ETag);
            // A pruned version is gone for every reader; a kept one still rolls back.
            Assert.Equal(left.Contains(1) ? HttpStatusCode.OK : HttpStatusCode.NotFound, (await host.RollbackAsync(push, App, "1")).StatusCode);
        }
    }

    [Fact]
    public async Task Pruning_needs_an_admin_and_a_rule_and_names_the_bad_field()
    {
        var (host, admin, push) = await SixDaysAsync();
        await using (host)
        {
            // No token gives 401, and a valid push token gives 403, since it may publish but not
            // prune. With the admin token, a request without a rule names keep, as does keep=0,
            // which would leave nothing.
            await Problem.ReadAsync(await host.SendAsync(HttpMethod.Post, null, PrunePath + "?keep=1", null), HttpStatusCode.Unauthorized);
            await Problem.ReadAsync(await host.SendAsync(HttpMethod.Post, push, PrunePath + "?keep=1", null), HttpStatusCode.Forbidden);
            Assert.Equal(["keep"], await Problem.FieldsAsync(await host.SendAsync(HttpMethod.Post, admin, PrunePath, null)));
            Assert.Equal(["keep"], await Problem.FieldsAsync(await host.SendAsync(HttpMethod.Post, admin, PrunePath + "?keep=0", null)));
            Assert.Equal(["older_than_days"], await Problem.FieldsAsync(await host.SendAsync(HttpMethod.Post, admin, PrunePath + "?older_than_days=-1", null)));
            await Problem.ReadAsync(await host.SendAsync(HttpMethod.Post, admin, "api/apps/com.ombrel.none/Google/prune?keep=1", null), HttpStatusCode.NotFound);
            // None of the refused requests may have removed a version on the way.
            Assert.Equal(6, (await VersionsAsync(host, admin)).Length);
        }
    }

    [Fact]
    public async Task A_deleted_app_is_no_longer_served_and_a_new_push_numbers_on_from_where_it_ended()
    {
        var (host, admin, push) = await SixDaysAsync();
        await using (host)
        {
            await Problem.ReadAsync(await host.SendAsync(HttpMethod.Delete, push, $"api/apps/{App}/Google", null), HttpStatusCode.Forbidden);
            Assert.Equal(HttpStatusCode.NoContent, (await host.SendAsync(HttpMethod.Delete, admin, $"api/apps/{App}/Google", null)).StatusCode);
            await Problem.ReadAsync(await host.FetchAsync(App), HttpStatusCode.NotFound);
            await Problem.ReadAsync(await host.GetAsync(admin, $"api/apps/{App}/Google/versions"), HttpStatusCode.NotFound);
            await Problem.ReadAsync(await host.RollbackAsync(push, App, "6"), HttpStatusCode.NotFound);
            // A second deletion finds nothing and is 404, not another 204.
            await Problem.ReadAsync(await host.SendAsync(HttpMethod.Delete, admin, $"api/apps/{App}/Google", null), HttpStatusCode.NotFound);

            // Version numbers never repeat, so a cached copy of an old version is never taken for the new one.
            var again = JsonDocument.Parse(await (await host.PushAsync(push, Docs.Valid().Text())).Content.ReadAsStringAsync()).RootElement;
            // Six versions existed, yet the next push is 8 and not 7: the numbering moves on by
            // one across the deletion, and the listing below shows no version 7.
            Assert.Equal(8, again.GetProperty("version").GetInt32());
            Assert.Equal(again.GetProperty("etag").GetString(), (await host.FetchAsync(App)).Headers.ETag?.Tag);
            Assert.Equal(new[] { 8 }, await VersionsAsync(host, admin));

            var audit = JsonDocument.Parse(await (await host.GetAsync(admin, "api/audit?limit=100")).Content.ReadAsStringAsync()).RootElement;
            // The log outlives the app it describes, and the entry names the last version that was
            // served.
            var deleted = Assert.Single(audit.GetProperty("entries").EnumerateArray(), e => e.GetProperty("action").GetString() == "app.delete");
            Assert.Equal(6, deleted.GetProperty("version").GetInt32());
            Assert.Equal(App, deleted.GetProperty("app").GetString());
        }
    }

    [Fact]
    public async Task Retention_settings_prune_every_app_by_themselves_and_log_it_as_the_servers()
    {
        // Here retention runs by itself every second, and the test never moves the host's clock
        // but waits in real time.
        await using var host = await ServerHost.StartAsync("Retention:KeepNewest=2", "Retention:IntervalSeconds=1");
        var admin = await host.MakeAdminTokenAsync();
        var push = await host.MakeTokenAsync(App);
        for (var i = 0; i < 5; i++)
        {
            var doc = Docs.Valid();
            doc["stopShowingAds"] = i % 2 == 0;
            Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(push, doc.Text())).StatusCode);
        }
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Polls, because the moment of the background run is unknown. The deadline is asserted
        // inside the loop, so retention that never runs fails the test after ten seconds instead
        // of hanging it.
        while ((await VersionsAsync(host, admin)).Length > 2)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "retention did not prune within 10 s");
            await Task.Delay(100);
        }
        Assert.Equal(new[] { 4, 5 }, await VersionsAsync(host, admin));
        var audit = JsonDocument.Parse(await (await host.GetAsync(admin, "api/audit?limit=100")).Content.ReadAsStringAsync()).RootElement;
        var pruned = audit.GetProperty("entries").EnumerateArray().Where(e => e.GetProperty("action").GetString() == "versions.prune").ToList();
        Assert.NotEmpty(pruned);
        Assert.All(pruned, e => Assert.Equal("retention", e.GetProperty("tokenLabel").GetString()));
        // Retention may run between pushes, so the three removals can be spread over several
        // entries, and the sum is checked and not the number of entries. Splitting "removed 3;
        // ..." at blanks and semicolons gives "removed" and then "3", so index 1 is the count.
        Assert.Equal(3, pruned.Sum(e => int.Parse(e.GetProperty("detail").GetString()!.Split(' ', ';')[1], System.Globalization.CultureInfo.InvariantCulture)));
    }
}
