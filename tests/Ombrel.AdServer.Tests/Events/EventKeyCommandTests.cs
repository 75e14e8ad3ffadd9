/*
 * Drives the event-key commands in process against a running test server and checks their effect
 * from outside. RunAsync hands EventKeyCommand the host's own store and clock, so a key created
 * there is at once usable in posts to that server. The long test follows one key through create,
 * post, list, revoke and refusal, then reads the audit log; its ids and audit positions depend on
 * that order of calls. The theory feeds bad arguments and checks the exit code, the hint and that
 * no key was stored.
 */
using System.Net;
using System.Text.Json;
using Ombrel.AdServer.Events;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests.Events;

/// <summary>"event-key create|list|revoke": the apps' event keys managed from the server's machine, audited as the token commands are.</summary>
public sealed class EventKeyCommandTests
{
    /// <summary>
    /// Runs one command with writers in place of the console and returns its exit code, output
    /// lines and error text. Trimming the end first keeps the final newline from adding an empty
    /// last line, so lines[^1] is the last line printed. With no output, Split still yields one
    /// empty string, so lines[0] exists.
    /// </summary>
    static async Task<(int Code, string[] Lines, string Error)> RunAsync(ServerHost host, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await EventKeyCommand.RunAsync(host.Store, args, host.Clock, output, error);
        return (code, output.ToString().TrimEnd().Split('\n'), error.ToString());
    }

    [Fact]
    public async Task A_key_made_on_the_command_line_counts_batches_until_it_is_revoked_and_both_are_in_the_audit_log()
    {
        await using var host = await ServerHost.StartAsync();
        var admin = await host.MakeAdminTokenAsync();
        var push = await host.MakeTokenAsync(SharedServer.App);
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(push, Docs.Valid().Text())).StatusCode);
        var apiKey = await host.MakeEventKeyAsync(admin, platform: "Apple");

        // The command gets no token: it works on the store directly, unlike the Apple key above,
        // which the API made for an admin.
        var (code, lines, error) = await RunAsync(host, "create", "--app", SharedServer.App, "--platform", "Google");
        Assert.True(code == 0, error);
        var key = lines[^1];
        Assert.True(EventKeys.IsWellFormed(key), key);
        // The key stands alone on the last line, where a script can pick it up, and must not be
        // repeated in the lines before it.
        Assert.DoesNotContain(key, string.Join("\n", lines[..^1]));
        var post = await host.PostAsync(key, Batches.Make(DateTimeOffset.UtcNow, 1, null, ("Admob", "banner_shown", 0, 2)));
        Assert.True(post.StatusCode == HttpStatusCode.OK, await post.Content.ReadAsStringAsync());

        // Every app's keys, the one the API made among them; never a key itself.
        (code, lines, _) = await RunAsync(host, "list");
        Assert.Equal(0, code);
        Assert.Equal("id\tapp\tplatform\tcreated\tstate", lines[0]);
        // Ids follow the order of creation across platforms, so the API's Apple key is 1 and the
        // command's Google key is 2. Only the first three columns are compared, as the created
        // time varies.
        Assert.Equal([$"1\t{SharedServer.App}\tApple", $"2\t{SharedServer.App}\tGoogle"], lines[1..].Select(l => string.Join('\t', l.Split('\t')[..3])));
        Assert.All(lines[1..], l => Assert.EndsWith("\tactive", l));
        Assert.DoesNotContain(key, string.Join("\n", lines));
        Assert.DoesNotContain(apiKey, string.Join("\n", lines));

        (code, lines, error) = await RunAsync(host, "revoke", "--id", "2");
        Assert.True(code == 0, error);
        Assert.Contains($"Event key 2 of {SharedServer.App} on Google is revoked", lines[0]);
        (code, _, error) = await RunAsync(host, "revoke", "--id", "2");
        // Revoking twice is an error with code 2 and not a silent success, and the audit check
        // below shows that the failed try leaves no entry.
        Assert.Equal(2, code);
        Assert.Contains("no active event key 2", error);
        // Past the few seconds a running server keeps a key's record in memory.
        host.Clock.Advance(EventKeyAuthenticator.CacheFor + TimeSpan.FromSeconds(1));
        await Problem.ReadAsync(await host.PostAsync(key, Batches.Make(DateTimeOffset.UtcNow, 1, null, ("Admob", "banner_shown", 0, 1))), HttpStatusCode.Unauthorized);
        (_, lines, _) = await RunAsync(host, "list");
        // The state column goes from "active" to "revoked " with more text after it, hence
        // StartsWith. lines[2] is key 2, as lines[0] is the header; key 1 must stay active.
        Assert.StartsWith("revoked ", lines[2].Split('\t')[^1]);
        Assert.EndsWith("\tactive", lines[1]);

        var audit = JsonDocument.Parse(await (await host.GetAsync(admin, "api/audit?limit=100")).Content.ReadAsStringAsync()).RootElement
            .GetProperty("entries").EnumerateArray().Where(e => e.GetProperty("action").GetString()!.StartsWith("eventkey.", StringComparison.Ordinal)).ToList();
        // Entries come oldest first: the API's create, the command's create, the command's one
        // successful revoke. The filter drops other actions, so the tokens and the push made above
        // don't shift these positions.
        Assert.Equal(["eventkey.create", "eventkey.create", "eventkey.revoke"], audit.Select(e => e.GetProperty("action").GetString()));
        Assert.Equal("127.0.0.1", audit[0].GetProperty("address").GetString());
        // Both command entries name key 2. With no token behind a command, tokenId is null and the
        // address reads "command line", while the API's entry has the caller's IP address.
        foreach (var entry in audit[1..])
        {
            Assert.Equal(JsonValueKind.Null, entry.GetProperty("tokenId").ValueKind);
            Assert.Equal("command line", entry.GetProperty("address").GetString());
            Assert.Equal(SharedServer.App, entry.GetProperty("app").GetString());
            Assert.Equal("Google", entry.GetProperty("platform").GetString());
            Assert.Equal("event key 2", entry.GetProperty("detail").GetString());
        }
    }

    /// <summary>
    /// Each row pairs arguments with a piece of the message they must produce. They cover missing
    /// options, an unknown platform, an app id with a newline, an option the command doesn't know,
    /// an id that isn't a number, an id that doesn't exist and an unknown verb.
    /// </summary>
    [Theory]
    [InlineData(new[] { "create", "--platform", "Google" }, "--app ID")]
    [InlineData(new[] { "create", "--app", "com.x" }, "--platform Google")]
    [InlineData(new[] { "create", "--app", "com.x", "--platform", "Android" }, "--platform must be Google or Apple")]
    [InlineData(new[] { "create", "--app", "com.x\n", "--platform", "Google" }, "--app must be")]
    [InlineData(new[] { "create", "--app", "com.x", "--platform", "Google", "--admin" }, "Unknown option \"--admin\"")]
    [InlineData(new[] { "revoke" }, "event-key revoke needs --id N")]
    [InlineData(new[] { "revoke", "--id", "x" }, "event-key list shows")]
    [InlineData(new[] { "revoke", "--id", "99" }, "no active event key 99")]
    [InlineData(new[] { "rotate" }, "create, list or revoke")]
    public async Task Bad_event_key_commands_fail_with_a_message_saying_what_to_give(string[] args, string hint)
    {
        await using var host = await ServerHost.StartAsync();
        var (code, _, error) = await RunAsync(host, args);
        Assert.Equal(2, code);
        Assert.Contains(hint, error);
        // A refused create must fail before it writes. The cast reaches AllEventKeysAsync through
        // the store's IEventStore interface.
        Assert.Empty(await ((Storage.IEventStore)host.Store).AllEventKeysAsync());
    }
}
