/*
 * Follows push tokens from creation to revocation. The first test runs TokenCommand on a SQLite
 * store in a temporary directory and searches the raw database files for the token and its hash.
 * The others use a ServerHost of their own, one passing bad arguments to the command, the other
 * pushing over HTTP with missing, altered, foreign and revoked tokens.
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
        var dir = Directory.CreateTempSubdirectory("ombrel-adserver-token-").FullName;
        try
        {
            var output = new StringWriter();
            int code;
            // The store is disposed at the end of this block, before its files are read below.
            using (var store = new SqliteAdStore(dir))
            {
                code = await TokenCommand.RunAsync(store, ["create", "--app", "com.ombrel.test", "--platform", "Apple", "--label", "ci"],
                    TimeProvider.System, output, new StringWriter());
            }
            Assert.Equal(0, code);
            var lines = output.ToString().TrimEnd().Split('\n');
            // TrimEnd drops the final line break. Without it the last element of the split would
            // be empty, not the token.
            var token = lines[^1];
            Assert.Matches("^omb_[A-Za-z0-9_-]{43}$", token);
            Assert.DoesNotContain(token, string.Join("\n", lines[..^1]));

            // The bytes of all files in the directory are joined, so any file SQLite keeps beside
            // the main one is searched too.
            var bytes = Directory.GetFiles(dir).SelectMany(File.ReadAllBytes).ToArray();
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(token)), "the token itself is in the database files");
            Assert.True(Contains(bytes, Encoding.UTF8.GetBytes(PushTokens.Hash(token))), "the token's hash is not stored");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    /// <summary>
    /// In turn: no app, a platform not on offer, an app name with a space, an id that is not a
    /// number, a well-formed id that matches nothing in a new store, and an unknown verb.
    /// </summary>
    [Theory]
    [InlineData(new[] { "create", "--platform", "Google" }, "--app")]
    [InlineData(new[] { "create", "--app", "com.x", "--platform", "Android" }, "--platform")]
    [InlineData(new[] { "create", "--app", "com x", "--platform", "Google" }, "--app")]
    [InlineData(new[] { "revoke", "--id", "x" }, "--id")]
    [InlineData(new[] { "revoke", "--id", "99" }, "no active token 99")]
    [InlineData(new[] { "rotate" }, "unknown")]
    public async Task Bad_token_commands_fail_with_a_message_saying_what_to_give(string[] args, string hint)
    {
        await using var host = await ServerHost.StartAsync();
        var error = new StringWriter();
        Assert.Equal(2, await TokenCommand.RunAsync(host.Store, args, TimeProvider.System, new StringWriter(), error));
        Assert.Contains(hint, error.ToString());
    }

    [Fact]
    public async Task Pushes_need_the_apps_own_token_and_a_revoked_one_is_refused_at_once()
    {
        await using var host = await ServerHost.StartAsync();
        var own = await host.MakeTokenAsync(SharedServer.App, "Google");
        var otherApp = await host.MakeTokenAsync("com.ombrel.other", "Google");
        var otherPlatform = await host.MakeTokenAsync(SharedServer.App, "Apple");
        var doc = Docs.Valid().Text();

        var none = await host.PushAsync(null, doc);
        await Problem.ReadAsync(none, HttpStatusCode.Unauthorized);
        Assert.Equal("Bearer", none.Headers.WwwAuthenticate.Single().Scheme);
        // A token that matches nothing is Unauthorized, like no token at all. The next two are
        // real tokens made for another app or platform, so they get Forbidden.
        await Problem.ReadAsync(await host.PushAsync(own + "x", doc), HttpStatusCode.Unauthorized);
        await Problem.ReadAsync(await host.PushAsync(otherApp, doc), HttpStatusCode.Forbidden);
        await Problem.ReadAsync(await host.PushAsync(otherPlatform, doc), HttpStatusCode.Forbidden);
        // No refused push may leave a document behind, so there is still no head for any app.
        Assert.Empty(await host.Store.HeadsAsync());

        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(own, doc)).StatusCode);

        await host.RevokeTokenAsync(own);
        await Problem.ReadAsync(await host.PushAsync(own, doc), HttpStatusCode.Unauthorized);
        // The version is still 1, so the push refused after the revocation stored nothing.
        Assert.Equal(1, (await host.Store.HeadsAsync()).Single().Version);
    }
}
