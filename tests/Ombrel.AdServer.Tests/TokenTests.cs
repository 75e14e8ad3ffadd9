/*
 * Push tokens are tested at two levels: TokenCommand run directly with its output captured, and
 * requests sent over HTTP to a server started for the single test. The first test works on a bare
 * store in a temporary directory, so that it can search the database files once the store is
 * disposed. The HTTP tests make tokens of different app, platform, scope or expiry, then compare
 * status codes: 401 for a token that is missing, unknown, revoked or expired, 403 for a known one
 * that does not cover the request. Several also read the stored heads to see that a refused push
 * left nothing behind.
 */
using System.Net;
using System.Text;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tests.Support;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Tests;

/// <summary>Push tokens: made by the command line, kept only as hashes, and refused when missing, wrong, foreign or revoked.</summary>
public sealed class TokenTests
{
    [Fact]
    public async Task The_token_command_prints_the_token_alone_on_its_last_line_and_stores_only_its_hash()
    {
        // A directory of its own means the files searched below hold only what this one command
        // wrote.
        var dir = Directory.CreateTempSubdirectory("ombrel-adserver-token-").FullName;
        try
        {
            var output = new StringWriter();
            int code;
            // The store is disposed at the end of this block, before its files are read as bytes.
            using (var store = new SqliteAdStore(dir))
            {
                code = await TokenCommand.RunAsync(store, ["create", "--app", "com.ombrel.test", "--platform", "Apple", "--label", "ci"],
                    TimeProvider.System, output, new StringWriter());
            }
            Assert.Equal(0, code);
            // TrimEnd drops the final newline; without it the last element would be an empty
            // string instead of the token.
            var lines = output.ToString().TrimEnd().Split('\n');
            var token = lines[^1];
            Assert.Matches("^omb_[A-Za-z0-9_-]{43}$", token);
            Assert.DoesNotContain(token, string.Join("\n", lines[..^1]));

            // Every file in the directory is read, so a token left in a side file of the database
            // is found too.
            var bytes = Directory.GetFiles(dir).SelectMany(File.ReadAllBytes).ToArray();
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(token)), "the token itself is in the database files");
            // This also proves the search works: if the bytes could not be matched at all, the
            // check above would pass for nothing and this one would fail.
            Assert.True(Contains(bytes, Encoding.UTF8.GetBytes(PushTokens.Hash(token))), "the token's hash is not stored");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    /// <summary>
    /// Each row pairs a command line with text its error must contain. The app "com.x\n" is there
    /// because a .NET pattern ending in $ also matches before a final newline, so a loosely
    /// anchored check would let it through.
    /// </summary>
    [Theory]
    [InlineData(new[] { "create", "--platform", "Google" }, "--app")]
    [InlineData(new[] { "create", "--app", "com.x", "--platform", "Android" }, "--platform")]
    [InlineData(new[] { "create", "--app", "com x", "--platform", "Google" }, "--app")]
    [InlineData(new[] { "create", "--app", "com.x\n", "--platform", "Google" }, "--app")]
    [InlineData(new[] { "create", "--app", "com.x", "--platform", "Google", "--expires", "2001-01-01" }, "already past")]
    [InlineData(new[] { "create", "--app", "com.x", "--platform", "Google", "--expires", "soon" }, "--expires needs")]
    [InlineData(new[] { "revoke", "--id", "x" }, "--id")]
    [InlineData(new[] { "revoke", "--id", "99" }, "no active token 99")]
    [InlineData(new[] { "rotate" }, "create, list or revoke")]
    public async Task Bad_token_commands_fail_with_a_message_saying_what_to_give(string[] args, string hint)
    {
        // A fresh server has no tokens, which is why revoking id 99 finds nothing to revoke.
        await using var host = await ServerHost.StartAsync();
        var error = new StringWriter();
        Assert.Equal(2, await TokenCommand.RunAsync(host.Store, args, TimeProvider.System, new StringWriter(), error));
        Assert.Contains(hint, error.ToString());
    }

    [Fact]
    public async Task Pushes_need_the_apps_own_token_and_a_revoked_one_is_refused_at_once()
    {
        await using var host = await ServerHost.StartAsync();
        // The other two tokens each differ from this one in a single respect, the app or the
        // platform, so each 403 below has one cause.
        var own = await host.MakeTokenAsync(SharedServer.App, "Google");
        var otherApp = await host.MakeTokenAsync("com.ombrel.other", "Google");
        var otherPlatform = await host.MakeTokenAsync(SharedServer.App, "Apple");
        var doc = Docs.Valid().Text();

        var none = await host.PushAsync(null, doc);
        await Problem.ReadAsync(none, HttpStatusCode.Unauthorized);
        Assert.Equal("Bearer", none.Headers.WwwAuthenticate.Single().Scheme);
        // One added character makes the token unknown, which gives 401, where a known token for
        // something else gives 403.
        await Problem.ReadAsync(await host.PushAsync(own + "x", doc), HttpStatusCode.Unauthorized);
        await Problem.ReadAsync(await host.PushAsync(otherApp, doc), HttpStatusCode.Forbidden);
        await Problem.ReadAsync(await host.PushAsync(otherPlatform, doc), HttpStatusCode.Forbidden);
        // None of the four refused pushes stored a version for any app.
        Assert.Empty(await host.Store.HeadsAsync());

        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(own, doc)).StatusCode);

        await host.RevokeTokenAsync(own);
        // The same server accepted this token just before, so an answer remembered from that push
        // would fail here.
        await Problem.ReadAsync(await host.PushAsync(own, doc), HttpStatusCode.Unauthorized);
        Assert.Equal(1, (await host.Store.HeadsAsync()).Single().Version);
    }

    [Fact]
    public async Task Scopes_decide_who_may_push_read_and_administer()
    {
        await using var host = await ServerHost.StartAsync();
        var push = await host.MakeTokenAsync(SharedServer.App);
        var read = await host.MakeTokenAsync(SharedServer.App, args: ["--read"]);
        var otherRead = await host.MakeTokenAsync("com.ombrel.other", args: ["--read"]);
        var admin = await host.MakeAdminTokenAsync();
        var doc = Docs.Valid().Text();

        await Problem.ReadAsync(await host.PushAsync(read, doc), HttpStatusCode.Forbidden);
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(push, doc)).StatusCode);
        // No token was made for com.ombrel.third: the admin token is not bound to one app.
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(admin, Docs.Valid("com.ombrel.third").Text())).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await host.RollbackAsync(admin, SharedServer.App, "1")).StatusCode);
        await Problem.ReadAsync(await host.RollbackAsync(read, SharedServer.App, "1"), HttpStatusCode.Forbidden);

        var versions = $"api/apps/{SharedServer.App}/Google/versions";
        // A push token may read its own app's versions too; a read token of another app gets 403,
        // not 401, because it is known.
        foreach (var (token, status) in new[] { (push, HttpStatusCode.OK), (read, HttpStatusCode.OK), (admin, HttpStatusCode.OK),
                     (otherRead, HttpStatusCode.Forbidden), (null, HttpStatusCode.Unauthorized), ("omb_made-up", HttpStatusCode.Unauthorized) })
        {
            Assert.Equal(status, (await host.GetAsync(token, versions)).StatusCode);
        }
    }

    [Fact]
    public async Task An_expired_token_is_refused_and_the_list_shows_scope_expiry_and_last_use()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App, args: ["--expires", "30d", "--label", "ci"]);
        await host.MakeAdminTokenAsync();
        // This push has to come before the list is read, or the last-use column would still say
        // "never".
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(token, Docs.Valid().Text())).StatusCode);

        var list = await host.TokenListAsync();
        var row = list.Single(l => l.Contains("\tci\t", StringComparison.Ordinal)).Split('\t');
        // The range 1..5 takes columns 1 to 4: scope, app, platform and label. Column 6 is the
        // last use, 7 the expiry and 8 the state.
        Assert.Equal(["push", SharedServer.App, "Google", "ci"], row[1..5]);
        Assert.NotEqual("never", row[6]);
        var expires = DateTimeOffset.Parse(row[7], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(expires - host.Clock.GetUtcNow(), TimeSpan.FromDays(29.9), TimeSpan.FromDays(30.1));
        Assert.Equal("active", row[8]);
        // The list pattern matches only a row of exactly nine columns; an admin token shows * for
        // both app and platform.
        Assert.Contains(list, l => l.Split('\t') is [_, "admin", "*", "*", "admin", _, "never", "never", "active"]);

        // Half a day past the 30 days of the token, reached by moving the server's clock instead
        // of waiting.
        host.Clock.Advance(TimeSpan.FromDays(30.5));
        var refused = await Problem.ReadAsync(await host.PushAsync(token, Docs.Valid().Text()), HttpStatusCode.Unauthorized);
        Assert.Equal("The token has expired", refused.GetProperty("title").GetString());
        // The expired token keeps its row in the list; only its state changes.
        Assert.Contains("\texpired", (await host.TokenListAsync()).Single(l => l.Contains("\tci\t", StringComparison.Ordinal)));
    }
}
