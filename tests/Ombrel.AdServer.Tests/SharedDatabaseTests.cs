/*
 * Runs two hosts against one PostgreSQL database and checks that what is done through one shows up
 * in the other. Each test gets a new database and a pair of hosts from StartPairAsync and hands
 * them to DisposeAsync in a finally block. In between, it changes something through one host,
 * takes the ETag from the answer and polls the other host with TimeUntilServedAsync until that
 * ETag is served or the limit has passed. The polled document must therefore differ from the one
 * served before, or the wait would prove nothing.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>Two server instances on one PostgreSQL database, as behind a load balancer.</summary>
public sealed class SharedDatabaseTests
{
    /// <summary>
    /// The caller owns all three results and must pass them to DisposeAsync.
    /// </summary>
    static async Task<(PostgresDatabase Db, ServerHost A, ServerHost B)> StartPairAsync()
    {
        var db = await PostgresDatabase.CreateAsync();
        // Started together, so both make the schema at once.
        var starting = new[] { ServerHost.StartOnAsync(null, db.ConnectionString), ServerHost.StartOnAsync(null, db.ConnectionString) };
        // WhenAll returns the hosts in the order of the array, whichever was ready first.
        var hosts = await Task.WhenAll(starting);
        return (db, hosts[0], hosts[1]);
    }

    /// <summary>
    /// The hosts go first, because they hold connections to the database, among them the ones they
    /// listen on.
    /// </summary>
    static async Task DisposeAsync(PostgresDatabase db, params ServerHost[] hosts)
    {
        foreach (var h in hosts)
        {
            await h.DisposeAsync();
        }
        await db.DisposeAsync();
    }

    /// <summary>The time until the host serves the given ETag, polling; fails after the limit.</summary>
    static async Task<TimeSpan> TimeUntilServedAsync(ServerHost host, string etag, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // The ETag is looked at before the clock, so there is at least one fetch, and an
            // answer with the right ETag counts even if it arrives just after the limit. On
            // failure the message shows the ETag still served or, if there is none, the status
            // code, such as 404.
            var response = await host.FetchAsync(SharedServer.App);
            if (response.Headers.ETag?.Tag == etag)
            {
                return clock.Elapsed;
            }
            Assert.True(clock.Elapsed < limit, $"{host.Address} still serves {response.Headers.ETag?.Tag ?? ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture)} after {limit}");
            await Task.Delay(20);
        }
    }

    [PostgresFact]
    public async Task A_push_through_one_instance_is_served_by_the_other_within_a_second()
    {
        var (db, a, b) = await StartPairAsync();
        try
        {
            var token = await a.MakeTokenAsync(SharedServer.App);
            // The other instance has already answered 404 for this app, so the first push must
            // also replace whatever it remembers about a missing app.
            Assert.Equal(HttpStatusCode.NotFound, (await b.FetchAsync(SharedServer.App)).StatusCode);

            for (var i = 0; i < 3; i++)
            {
                // Each round changes both fields against the round before: Priority and false,
                // RoundRobin and true, then Priority and false again. Rounds 0 and 2 push through
                // a and wait for b, round 1 goes the other way, so both directions are covered.
                var doc = Docs.Valid();
                doc["adShowMechanism"] = i % 2 == 0 ? "Priority" : "RoundRobin";
                doc["stopShowingAds"] = i == 1;
                var (pushTo, other) = i % 2 == 0 ? (a, b) : (b, a);
                var answer = JsonDocument.Parse(await (await pushTo.PushAsync(token, doc.Text())).Content.ReadAsStringAsync()).RootElement;
                Assert.Equal(i + 1, answer.GetProperty("version").GetInt32());
                var etag = answer.GetProperty("etag").GetString()!;
                // The instance that took the push must serve it at once; only the other one is
                // given time.
                Assert.Equal(etag, (await pushTo.FetchAsync(SharedServer.App)).Headers.ETag?.Tag);
                await TimeUntilServedAsync(other, etag, TimeSpan.FromSeconds(1));
            }
        }
        finally
        {
            await DisposeAsync(db, a, b);
        }
    }

    [PostgresFact]
    public async Task An_app_deleted_through_one_instance_stops_being_served_by_the_other()
    {
        var (db, a, b) = await StartPairAsync();
        try
        {
            var token = await a.MakeTokenAsync(SharedServer.App);
            var admin = await a.MakeAdminTokenAsync();
            var answer = JsonDocument.Parse(await (await a.PushAsync(token, Docs.Valid().Text())).Content.ReadAsStringAsync()).RootElement;
            // The other instance must serve the app before it is deleted. Otherwise the 404
            // awaited below could simply mean that the push had not arrived yet.
            await TimeUntilServedAsync(b, answer.GetProperty("etag").GetString()!, TimeSpan.FromSeconds(1));
            Assert.Equal(HttpStatusCode.NoContent, (await a.SendAsync(HttpMethod.Delete, admin, $"api/apps/{SharedServer.App}/Google", null)).StatusCode);
            var clock = Stopwatch.StartNew();
            while ((await b.FetchAsync(SharedServer.App)).StatusCode != HttpStatusCode.NotFound)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), "the other instance still serves a deleted app");
                await Task.Delay(20);
            }
        }
        finally
        {
            await DisposeAsync(db, a, b);
        }
    }

    [PostgresFact]
    public async Task An_instance_whose_notifications_are_cut_off_catches_up_when_it_listens_again()
    {
        var (db, a, b) = await StartPairAsync();
        try
        {
            var token = await a.MakeTokenAsync(SharedServer.App);
            await a.PushAsync(token, Docs.Valid().Text());
            await using (var c = new Npgsql.NpgsqlConnection(db.ConnectionString))
            {
                await c.OpenAsync();
                // For an idle connection pg_stat_activity shows its last statement, so the
                // listening connections are found by their LISTEN. The filter on the current
                // database spares other tests, and this command does not match itself because its
                // text starts with SELECT.
                await using var kill = new Npgsql.NpgsqlCommand(
                    "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = current_database() AND query LIKE 'LISTEN%'", c);
                // One listening connection per instance. The count is a bigint and arrives as a
                // long, hence 2L; any other number would mean that an instance was not cut off as
                // the test assumes.
                Assert.Equal(2L, await kill.ExecuteScalarAsync());
            }
            // Pushed while neither instance listens: only the catch-up after listening again can bring it to b.
            var changed = Docs.Valid();
            changed["stopShowingAds"] = true;
            var answer = JsonDocument.Parse(await (await a.PushAsync(token, changed.Text())).Content.ReadAsStringAsync()).RootElement;
            // The limit is five seconds instead of one, because b has to connect and listen again
            // before it can catch up.
            await TimeUntilServedAsync(b, answer.GetProperty("etag").GetString()!, TimeSpan.FromSeconds(5));
        }
        finally
        {
            await DisposeAsync(db, a, b);
        }
    }

    [PostgresFact]
    public async Task Racing_pushes_through_both_instances_get_consecutive_versions_and_the_newest_wins_everywhere()
    {
        const int pushes = 40;
        var (db, a, b) = await StartPairAsync();
        try
        {
            var token = await a.MakeTokenAsync(SharedServer.App);
            var answers = new System.Collections.Concurrent.ConcurrentDictionary<int, string>();
            var etags = new System.Collections.Concurrent.ConcurrentDictionary<int, string>();
            // Up to 16 pushes run at once, even numbers through a and odd ones through b, so both
            // instances compete for the next version. Which push gets which version is left open;
            // the marker app-{i} records it.
            await Parallel.ForEachAsync(Enumerable.Range(0, pushes), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
            {
                var doc = Docs.Valid();
                doc["appName"] = $"push {i}";
                doc["adIds"]!["admobAppId"] = $"app-{i}";
                var response = await (i % 2 == 0 ? a : b).PushAsync(token, doc.Text());
                var text = await response.Content.ReadAsStringAsync();
                Assert.True(response.StatusCode == HttpStatusCode.OK, text);
                var answer = JsonDocument.Parse(text).RootElement;
                // TryAdd returns false if the version is already there, so two pushes that were
                // told the same number fail here instead of overwriting each other.
                Assert.True(answers.TryAdd(answer.GetProperty("version").GetInt32(), $"app-{i}"), $"version {answer} given twice");
                etags[answer.GetProperty("version").GetInt32()] = answer.GetProperty("etag").GetString()!;
            });
            // The versions must be exactly 1 to 40: a gap would mean that a number was used up
            // without an answered push.
            Assert.Equal(Enumerable.Range(1, pushes), answers.Keys.Order());

            // Every push is kept under the number it was told, none lost or overwritten.
            for (var v = 1; v <= pushes; v++)
            {
                var stored = await a.Store.GetAsync(SharedServer.App, "Google", v);
                // The quotes belong to the searched text: without them app-1 would also be found
                // in app-10.
                Assert.Contains($"\"{answers[v]}\"", stored!.FetchedJson);
            }
            foreach (var host in new[] { a, b })
            {
                // The newest is the highest version, not the push that was sent or answered last.
                // Both hosts must settle on it, even if they heard of the versions in another
                // order.
                await TimeUntilServedAsync(host, etags[pushes], TimeSpan.FromSeconds(1));
                Assert.Contains($"\"{answers[pushes]}\"", await (await host.FetchAsync(SharedServer.App)).Content.ReadAsStringAsync());
            }
        }
        finally
        {
            await DisposeAsync(db, a, b);
        }
    }

    [PostgresFact]
    public async Task History_rollback_and_revocation_are_shared_by_both_instances()
    {
        var (db, a, b) = await StartPairAsync();
        try
        {
            var token = await a.MakeTokenAsync(SharedServer.App, label: "release");
            await a.PushAsync(token, Docs.Valid().Text());
            var changed = Docs.Valid();
            changed["stopShowingAds"] = true;
            await b.PushAsync(token, changed.Text());

            // Version 1 came through a and version 2 through b. Rolling back to 1 does not reuse
            // that number but adds version 3, so the history only grows.
            var answer = JsonDocument.Parse(await (await b.RollbackAsync(token, SharedServer.App, "1")).Content.ReadAsStringAsync()).RootElement;
            Assert.Equal(3, answer.GetProperty("version").GetInt32());
            await TimeUntilServedAsync(a, answer.GetProperty("etag").GetString()!, TimeSpan.FromSeconds(1));

            var list = JsonDocument.Parse(await (await a.GetAsync(token, $"api/apps/{SharedServer.App}/Google/versions")).Content.ReadAsStringAsync()).RootElement;
            Assert.Equal([1, 2, 3], list.GetProperty("versions").EnumerateArray().Select(v => v.GetProperty("version").GetInt32()));
            Assert.Equal(HttpStatusCode.OK, (await b.Client.GetAsync("health/ready")).StatusCode);

            Assert.Single(await a.Store.TokensAsync());
            await a.RevokeTokenAsync(token);
            // b has already accepted this token for a push and a rollback, yet it must refuse it
            // right after a revokes it; there is no polling here to allow for a delay.
            await Problem.ReadAsync(await b.PushAsync(token, Docs.Valid().Text()), HttpStatusCode.Unauthorized);
        }
        finally
        {
            await DisposeAsync(db, a, b);
        }
    }
}
