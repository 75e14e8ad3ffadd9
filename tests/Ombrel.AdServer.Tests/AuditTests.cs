/*
 * Makes a series of changes on a fresh server and reads them back from the audit log.
 * AllEntriesAsync follows the log's pages to the end and keeps the order in which they were
 * served. The first test then picks entries by index, so its steps must stay in the order of the
 * expected action list. The second covers who may read the log and how bad paging values are
 * answered.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>The audit log: every change with who, when, from where and what, for admins only, a page at a time.</summary>
public sealed class AuditTests
{
    const string App = SharedServer.App;

    /// <summary>
    /// Starts at 0 and passes each answer's next value back as after, until next is null. Seven
    /// entries at a limit of 2 need at least four requests.
    /// </summary>
    static async Task<List<JsonElement>> AllEntriesAsync(ServerHost host, string admin, int limit)
    {
        var all = new List<JsonElement>();
        long after = 0;
        // The bound stops a next value that never turns null from looping forever; it also means
        // at most 50 times limit entries can be read.
        for (var pages = 0; pages < 50; pages++)
        {
            var response = await host.GetAsync(admin, $"api/audit?after={after}&limit={limit}");
            var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var entries = body.GetProperty("entries").EnumerateArray().ToList();
            Assert.True(entries.Count <= limit);
            all.AddRange(entries);
            if (body.GetProperty("next").ValueKind == JsonValueKind.Null)
            {
                return all;
            }
            after = body.GetProperty("next").GetInt64();
        }
        throw new InvalidOperationException("the audit log's pages never end");
    }

    [Fact]
    public async Task Every_change_is_logged_with_its_token_time_address_version_and_hash()
    {
        await using var host = await ServerHost.StartAsync();
        var admin = await host.MakeAdminTokenAsync("ops");
        var push = await host.MakeTokenAsync(App, label: "studio");
        var pushId = (await host.Store.TokensAsync()).Single(t => t.Label == "studio").Id;

        // The two readings of the host's clock enclose only this push, so its logged time must lie
        // between them.
        var before = host.Clock.GetUtcNow();
        var first = JsonDocument.Parse(await (await host.PushAsync(push, Docs.Valid().Text())).Content.ReadAsStringAsync()).RootElement;
        var after = host.Clock.GetUtcNow();
        // Neither a validation-only push nor broken JSON may leave an entry or use up a version
        // number: the shares change is still version 3.
        await host.PushAsync(push, Docs.Valid().Text(), "?validate_only=1");
        await host.PushAsync(push, "{not json");
        var variants = new JsonObject
        {
            ["variants"] = new JsonArray(
                new JsonObject { ["name"] = "A", ["share"] = 50, ["document"] = Docs.Valid() },
                new JsonObject { ["name"] = "B", ["share"] = 50, ["document"] = Docs.Valid() }),
        };
        Assert.Equal(HttpStatusCode.OK, (await host.PostJsonAsync(push, $"api/apps/{App}/Google/variants", variants)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await host.PostJsonAsync(push, $"api/apps/{App}/Google/shares",
            new JsonObject { ["shares"] = new JsonObject { ["A"] = 90, ["B"] = 10 } })).StatusCode);
        // Made with the admin token where the changes before used the studio one, so its entry
        // must show the label ops.
        var rollback = JsonDocument.Parse(await (await host.RollbackAsync(admin, App, "1")).Content.ReadAsStringAsync()).RootElement;
        await host.RevokeTokenAsync(push);

        var entries = await AllEntriesAsync(host, admin, limit: 2);
        Assert.Equal(
            ["token.create", "token.create", "push", "variants", "shares", "rollback", "token.revoke"],
            entries.Select(e => e.GetProperty("action").GetString()));
        // The ids must also ascend across page borders, so no page goes back behind the one before
        // it.
        Assert.Equal(entries.Select(e => e.GetProperty("id").GetInt64()).Order(), entries.Select(e => e.GetProperty("id").GetInt64()));

        // Index 2, since creating the two tokens wrote the first two entries.
        var pushed = entries[2];
        Assert.Equal(pushId, pushed.GetProperty("tokenId").GetInt64());
        Assert.Equal("studio", pushed.GetProperty("tokenLabel").GetString());
        Assert.Equal("127.0.0.1", pushed.GetProperty("address").GetString());
        Assert.Equal(App, pushed.GetProperty("app").GetString());
        Assert.Equal("Google", pushed.GetProperty("platform").GetString());
        Assert.Equal(1, pushed.GetProperty("version").GetInt32());
        Assert.Equal(first.GetProperty("hash").GetString(), pushed.GetProperty("hash").GetString());
        Assert.InRange(pushed.GetProperty("at").GetDateTimeOffset(), before, after);

        Assert.Equal("A=90 B=10", entries[4].GetProperty("detail").GetString());
        Assert.Equal(3, entries[4].GetProperty("version").GetInt32());
        Assert.Equal("ops", entries[5].GetProperty("tokenLabel").GetString());
        Assert.Equal(rollback.GetProperty("version").GetInt32(), entries[5].GetProperty("version").GetInt32());
        Assert.Equal("to version 1", entries[5].GetProperty("detail").GetString());

        // Tokens are made and revoked on the server's machine: no token, no client address.
        var revoked = entries[6];
        Assert.Equal(JsonValueKind.Null, revoked.GetProperty("tokenId").ValueKind);
        Assert.Equal("command line", revoked.GetProperty("address").GetString());
        // The entry has no token id of its own, so the revoked token is identified in the detail,
        // by id and label.
        Assert.Contains($"token {pushId} (studio)", revoked.GetProperty("detail").GetString());
        Assert.Contains("token 1 (ops), admin", entries[0].GetProperty("detail").GetString());
    }

    [Fact]
    public async Task Only_admins_read_it_and_a_bad_page_names_its_fields()
    {
        await using var host = await ServerHost.StartAsync();
        var admin = await host.MakeAdminTokenAsync();
        var push = await host.MakeTokenAsync(App);
        var read = await host.MakeTokenAsync(App, args: ["--read"]);
        // No token gives 401; a known token without admin rights gives 403, whether it may push or
        // only read.
        await Problem.ReadAsync(await host.GetAsync(null, "api/audit"), HttpStatusCode.Unauthorized);
        await Problem.ReadAsync(await host.GetAsync(push, "api/audit"), HttpStatusCode.Forbidden);
        await Problem.ReadAsync(await host.GetAsync(read, "api/audit"), HttpStatusCode.Forbidden);
        // Each query has one bad value, yet the answer names both paging fields. The limit is
        // tried too low and too high.
        foreach (var query in new[] { "?limit=0", "?limit=101", "?after=-1", "?after=x" })
        {
            Assert.Equal(["after", "limit"], await Problem.FieldsAsync(await host.GetAsync(admin, "api/audit" + query)));
        }
    }
}
