/*
 * Checks the version history of an app's plan over HTTP: numbering, rollback, access and paging.
 * Pushes and rollbacks both append, so version numbers only grow and the newest one is what a
 * fetch serves. Each test starts its own server, which lets it count on numbers beginning at 1.
 * The cases cover a rollback's content and list entry, thirty pushes racing for numbers, the
 * refusals a rollback can meet, and the pages of the version list with what each reader may see in
 * them.
 */
using System.Net;
using System.Text.Json;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>Every push is a version; a rollback serves an earlier one again as the newest version.</summary>
public sealed class HistoryTests
{
    [Fact]
    public async Task Versions_are_listed_with_their_labels_and_a_rollback_serves_the_old_plan_as_a_new_version()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App, label: "studio build");
        await host.PushAsync(token, Docs.Valid().Text());
        // The plan is compared through Served.Plan and not as the raw body, since version 1 and
        // its later copy, version 3, must come out equal.
        var v1 = Served.Plan(await (await host.FetchAsync(SharedServer.App)).Content.ReadAsStringAsync());
        var changed = Docs.Valid();
        changed["stopShowingAds"] = true;
        await host.PushAsync(token, changed.Text());
        // Shows that the second push really changed what is served; without it the comparison
        // after the rollback would prove nothing.
        Assert.NotEqual(v1, Served.Plan(await (await host.FetchAsync(SharedServer.App)).Content.ReadAsStringAsync()));

        var rollback = await host.RollbackAsync(token, SharedServer.App, "1");
        var answer = JsonDocument.Parse(await rollback.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(HttpStatusCode.OK, rollback.StatusCode);
        // Rolling back to 1 with 1 and 2 stored adds version 3 with the content of 1. Nothing is
        // removed, and rolledBackFrom records the source.
        Assert.Equal(3, answer.GetProperty("version").GetInt32());
        Assert.Equal(1, answer.GetProperty("rolledBackFrom").GetInt32());
        Assert.Equal(v1, Served.Plan(await (await host.FetchAsync(SharedServer.App)).Content.ReadAsStringAsync()));

        var list = JsonDocument.Parse(await (await host.GetAsync(token, $"api/apps/{SharedServer.App}/Google/versions")).Content.ReadAsStringAsync()).RootElement;
        var versions = list.GetProperty("versions").EnumerateArray().ToList();
        Assert.Equal([1, 2, 3], versions.Select(v => v.GetProperty("version").GetInt32()));
        // The label is that of the token used, so the rollback carries it as the pushes do.
        Assert.All(versions, v => Assert.Equal("studio build", v.GetProperty("label").GetString()));
        Assert.All(versions, v => Assert.True(v.GetProperty("createdAt").GetDateTimeOffset() > DateTimeOffset.UnixEpoch));
        // The hash follows the content and not the version number, so 1 and 3 share it.
        Assert.Equal(versions[0].GetProperty("hash").GetString(), versions[2].GetProperty("hash").GetString());
        Assert.Equal(1, versions[2].GetProperty("rolledBackFrom").GetInt32());
    }

    [Fact]
    public async Task Racing_pushes_on_the_embedded_database_get_consecutive_versions_and_the_newest_is_served()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App);
        // Maps each version number to the push that got it. TryAdd fails when two pushes are given
        // the same number, and the map later tells which push was the newest.
        var versions = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        await Parallel.ForEachAsync(Enumerable.Range(0, 30), new ParallelOptions { MaxDegreeOfParallelism = 10 }, async (i, _) =>
        {
            var doc = Docs.Valid();
            // Gives each push a document of its own, so the served body shows which of them won.
            doc["adIds"]!["applovinSdkKey"] = $"key-{i}";
            var response = await host.PushAsync(token, doc.Text());
            var text = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"push {i}: {(int)response.StatusCode} {text}\nserver errors:\n{string.Join("\n", host.LoggedErrors)}");
            var answer = JsonDocument.Parse(text).RootElement;
            Assert.True(versions.TryAdd(answer.GetProperty("version").GetInt32(), i));
        });
        // Thirty accepted pushes must take exactly 1 to 30, with no gap and no repeat. Which push
        // gets which number is left open.
        Assert.Equal(Enumerable.Range(1, 30), versions.Keys.Order());
        var served = await (await host.FetchAsync(SharedServer.App)).Content.ReadAsStringAsync();
        // The quotes belong to the search: without them key-1 would also be found in key-12.
        Assert.Contains($"\"key-{versions[30]}\"", served);
    }

    [Fact]
    public async Task Rollback_needs_the_apps_token_and_an_existing_version()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App);
        var other = await host.MakeTokenAsync("com.ombrel.other");
        await host.PushAsync(token, Docs.Valid().Text());

        // The same request gets three answers by who and what: no token 401, another app's token
        // 403, and the right token with a version that doesn't exist 404.
        await Problem.ReadAsync(await host.RollbackAsync(null, SharedServer.App, "1"), HttpStatusCode.Unauthorized);
        await Problem.ReadAsync(await host.RollbackAsync(other, SharedServer.App, "1"), HttpStatusCode.Forbidden);
        await Problem.ReadAsync(await host.RollbackAsync(token, SharedServer.App, "7"), HttpStatusCode.NotFound);
        // 0 and "one" can't be version numbers at all, so they are refused as a bad version field,
        // unlike 7, which could exist but doesn't.
        Assert.Equal(["version"], await Problem.FieldsAsync(await host.RollbackAsync(token, SharedServer.App, "0")));
        Assert.Equal(["version"], await Problem.FieldsAsync(await host.RollbackAsync(token, SharedServer.App, "one")));
        // None of the refused rollbacks may have added a version. Single also fails if another app
        // gained a plan.
        Assert.Equal(1, (await host.Store.HeadsAsync()).Single().Version);
        // An admin token may read any app, so the 404 is about the missing app and not about
        // access.
        await Problem.ReadAsync(await host.GetAsync(await host.MakeAdminTokenAsync(), "api/apps/com.ombrel.none/Google/versions"), HttpStatusCode.NotFound);
    }

    [Fact]
    public async Task The_version_list_comes_in_pages_and_hides_admin_labels_from_the_apps_own_readers()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App, label: "studio build");
        var admin = await host.MakeAdminTokenAsync("ops on-call laptop");
        for (var i = 0; i < 5; i++)
        {
            // The fourth push, i == 3, is the admin's, which makes version 4 the one with an admin
            // label. Pushing the same document again still makes a new version.
            Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(i == 3 ? admin : token, Docs.Valid().Text())).StatusCode);
        }
        // Fetches one page of the list and returns its numbers, its labels and the cursor, with a
        // JSON null turned into a C# null.
        async Task<(int[] Versions, string[] Labels, int? Next)> PageAsync(string reader, string query)
        {
            var response = await host.GetAsync(reader, $"api/apps/{SharedServer.App}/Google/versions{query}");
            var text = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.OK, text);
            var json = JsonDocument.Parse(text).RootElement;
            var versions = json.GetProperty("versions").EnumerateArray().ToList();
            var next = json.GetProperty("next");
            return (versions.Select(v => v.GetProperty("version").GetInt32()).ToArray(), versions.Select(v => v.GetProperty("label").GetString()!).ToArray(),
                next.ValueKind == JsonValueKind.Null ? null : next.GetInt32());
        }

        var (versions, labels, next) = await PageAsync(token, "?limit=2");
        Assert.Equal([1, 2], versions);
        Assert.Equal(["studio build", "studio build"], labels);
        // next is the last version on the page and is passed back as after, which excludes it:
        // after=2 gives 3 and 4.
        Assert.Equal(2, next);
        (versions, labels, next) = await PageAsync(token, "?after=2&limit=2");
        Assert.Equal([3, 4], versions);
        // To the app's own token the admin's label reads just "admin"; its real text could tell
        // outsiders about the operators.
        Assert.Equal(["studio build", "admin"], labels);
        Assert.Equal(4, next);
        (versions, _, next) = await PageAsync(token, "?after=4&limit=2");
        Assert.Equal([5], versions);
        // A null cursor is how a reader knows that it has reached the end.
        Assert.Null(next);
        // Version 4 again, now read by an admin, who sees the full label.
        Assert.Equal("ops on-call laptop", (await PageAsync(admin, "?after=3&limit=1")).Labels.Single());
        // A cursor past the end is a valid request with an empty page, not an error.
        Assert.Empty((await PageAsync(token, "?after=9")).Versions);

        // The limit runs from 1 to 100 in plain digits, so 1e2 is refused although it equals 100.
        // A bad after is reported under limit as well.
        foreach (var bad in new[] { "?limit=101", "?limit=0", "?after=-1", "?after=x", "?limit=1e2" })
        {
            Assert.Contains("limit", await Problem.FieldsAsync(await host.GetAsync(token, $"api/apps/{SharedServer.App}/Google/versions{bad}")));
        }
    }
}
