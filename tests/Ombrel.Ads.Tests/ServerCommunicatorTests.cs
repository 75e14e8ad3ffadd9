/*
 * Drives the client's fetch, push, deadline and address checks, mostly over HTTP against a
 * LoopbackServer that records what arrives. Some tests call ServerCommunicator directly; others
 * hand it to an AdWorld, whose mediator fetches during its first frame, so served configuration
 * can be asserted only after Frames(1). A failed fetch comes back as an empty string plus a log
 * line, while a failed push throws AdServerException. The two deadline tests use a
 * FakeTimeProvider, so the client's clock moves only when the test advances it, while their own
 * short waits run in real time.
 */
using System.Diagnostics;
using System.Web;
using CorvaneStudio;
using Microsoft.Extensions.Time.Testing;
using Ombrel.Engine.Diagnostics;
using Ombrel.Ads.Tests.Support;

namespace Ombrel.Ads.Tests;

/// <summary>The configuration client against a real HTTP server on a loopback port.</summary>
public sealed class ServerCommunicatorTests
{
    /// <summary>
    /// Differs from the house plan wherever a test looks: RoundRobin instead of Priority, a served
    /// SDK key, and no slot that uses Facebook.
    /// </summary>
    const string Document = """
        { "hide_ads": 0, "ad_show_mechanism": "RoundRobin",
          "scenes": [ { "name": "Gameplay", "banner_ad": "Applovin", "banner_ad_position": "Bottom",
                        "interstitial_sequence": ["Applovin"], "failover_interstitial": "None",
                        "rewarded_sequence": ["Admob"], "failover_rewarded": "None" } ],
          "ids": { "Applovin": { "sdk_key": "served-key" } } }
        """;

    /// <summary>A mediator against a server; returns it after its start-up frame.</summary>
    static (AdWorld World, ServerCommunicator Client) StartAgainst(string address)
    {
        // The client is built from the world so that both write to one log, which the tests then
        // search.
        var w = AdWorld.Create(server: world => new ServerCommunicator(address, null, world.Log));
        w.Frames(1);
        return (w, w.Ads.server!);
    }

    [Fact]
    public void A_served_document_replaces_the_plans_before_the_networks_are_cached()
    {
        using var server = LoopbackServer.Answering(200, Document);
        var (w, client) = StartAgainst(server.Address);
        using (client)
        {
            Assert.Equal(AdShowMechanism.RoundRobin, w.Ads.adShowMechanism);
            // The built-in plan needs three networks. The served one names Applovin for banner and
            // interstitial and Admob for rewarded, so two controllers in that order show that the
            // document was applied before they were created.
            Assert.Equal([typeof(ApplovinAdsController), typeof(AdmobAdsController)], w.Ads.Networks.Select(n => n.GetType()));
            Assert.Equal("served-key", w.Network<ApplovinAdsController>().SDK_KEY);
            var request = Assert.Single(server.Requests);
            // The install id can be appended as it is because it consists of hex digits, which
            // escaping leaves unchanged.
            Assert.Equal("/api/fetch-app-data.php?b_id=com.ombrel.game&platform=Google&install=" + w.Ads.installId, request.RawUrl);
        }
    }

    [Fact]
    public void The_fetch_carries_the_saves_install_id_made_once_and_kept_and_a_new_save_gets_a_new_one()
    {
        using var server = LoopbackServer.Answering(200, "{\"version\": 7, \"variant\": \"b & c\"}");
        var save = new Engine.Storage.MemoryPreferenceStore();
        var ids = new List<string?>();
        // The first two rounds share one store, so the second must find the id the first one
        // saved; the third starts with an empty store and must make its own.
        foreach (var prefs in new[] { save, save, new Engine.Storage.MemoryPreferenceStore() })
        {
            var w = AdWorld.Create(prefs: prefs, server: world => new ServerCommunicator(server.Address, null, world.Log));
            using var client = w.Ads.server!;
            w.Frames(1);
            Assert.Equal(w.Ads.installId, prefs.GetString(CorvaneAds.InstallIdKey));
            Assert.Equal((7, "b & c"), (w.Ads.planVersion, w.Ads.variant));
            var lines = new List<(string Text, AdDecisionKind Kind)>();
            AdDecisionReport.Build(w.Ads, lines, 0);
            // The report shows only the first eight characters of the id, while the request
            // carries it whole.
            Assert.Contains(lines, l => l.Text == $"Plan version 7 · variant b & c · install {w.Ads.installId![..8]}…");
            // All three rounds use one server, so the last recorded request is the current
            // round's.
            ids.Add(HttpUtility.ParseQueryString(server.Requests[^1].Query!)["install"]);
        }
        Assert.Matches("^[0-9a-f]{32}$", ids[0]);
        Assert.Equal(ids[0], ids[1]);
        Assert.NotEqual(ids[0], ids[2]);
    }

    [Fact]
    public void Without_an_install_id_the_fetch_sends_none_and_the_install_id_is_escaped()
    {
        using var server = LoopbackServer.Answering(200, "{}");
        using var client = new ServerCommunicator(server.Address, null, new Log());
        client.GetNetworkIdsJson("com.ombrel.game", "Google");
        client.GetNetworkIdsJson("com.ombrel.game", "Google", "a&b=c#d");
        Assert.Equal("/api/fetch-app-data.php?b_id=com.ombrel.game&platform=Google", server.Requests[0].RawUrl);
        // Unescaped, the value would end at the ampersand and read back as "a"; getting all of
        // "a&b=c#d" back proves the escaping.
        Assert.Equal("a&b=c#d", HttpUtility.ParseQueryString(server.Requests[1].Query!)["install"]);
    }

    /// <summary>
    /// The first two cases carry valid JSON and are refused for their status alone. The last is
    /// valid JSON with one wrongly typed member, and the whole answer is dropped: its empty scenes
    /// list must not take effect either.
    /// </summary>
    [Theory]
    [InlineData(500, "{}", "ERROR: Couldn't download the json. HTTP/1.1 500 Internal Server Error")]
    [InlineData(404, "{\"title\":\"unknown app\"}", "ERROR: Couldn't download the json. HTTP/1.1 404 Not Found")]
    [InlineData(200, "", "ERROR: Couldn't download the json. the answer has no body")]
    [InlineData(200, "<html>oops</html>", "Ignoring the ad server's answer: it is not JSON")]
    [InlineData(200, "{\"hide_ads\": \"yes\", \"scenes\": []}", "Ignoring the ad server's answer: \"hide_ads\" is not an integer")]
    public void A_failed_or_unusable_answer_keeps_the_built_in_configuration(int status, string body, string line)
    {
        using var server = LoopbackServer.Answering(status, body);
        // The baseline comes from a world without a server and before any frame, so it is the
        // configuration as built in.
        var before = AdWorld.Create().Ads.AppDataJson;
        var (w, client) = StartAgainst(server.Address);
        using (client)
        {
            Assert.Contains(w.World.Log.Lines, l => l.Text.StartsWith(line, StringComparison.Ordinal));
            Assert.Equal(before, w.Ads.AppDataJson);
            Assert.Equal(3, w.Ads.Networks.Count);
        }
    }

    [Fact]
    public void A_refused_connection_gives_the_empty_string_and_an_error_line()
    {
        var log = new Log();
        // FreePort has already closed its probe listener when it returns, so the connection finds
        // nobody listening.
        using var client = new ServerCommunicator($"http://127.0.0.1:{LoopbackServer.FreePort()}/", null, log);
        Assert.Equal("", client.GetNetworkIdsJson("com.ombrel.game", "Google"));
        // The length check demands a reason after the fixed prefix, not the bare prefix.
        Assert.Contains(log.Lines, l => l.Text.StartsWith(ServerCommunicator.FetchErrorLine, StringComparison.Ordinal) && l.Text.Length > ServerCommunicator.FetchErrorLine.Length);
    }

    /// <summary>The deadline is counted in the client's time: the request runs until it passes, and is given up as it does.</summary>
    [Fact]
    public void A_server_that_answers_too_late_is_given_up_at_the_deadline_and_nothing_is_left_running()
    {
        // The answer is held for 20 s of real time, far longer than the test runs, so only the
        // client's deadline can end the request.
        using var server = new LoopbackServer((_, _) => (200, Document, TimeSpan.FromSeconds(20)));
        var log = new Log();
        var time = new FakeTimeProvider();
        var client = new ServerCommunicator(server.Address, null, log, time: time);
        var fetch = client.BeginFetch("com.ombrel.game", "Google");
        time.Advance(ServerCommunicator.RequestTimeOut - TimeSpan.FromMilliseconds(100));
        // With 100 ms of client time left, the fetch gets 300 ms of real time in which to end
        // wrongly; SpinUntil returns false if it is still running.
        Assert.False(SpinWait.SpinUntil(() => fetch.IsDone, TimeSpan.FromMilliseconds(300)), "given up before the deadline");

        time.Advance(TimeSpan.FromMilliseconds(100));
        var watch = Stopwatch.StartNew();
        Assert.Equal("", client.Finish(fetch));
        // Measured in real time: Finish must return because the deadline passed, not because the
        // 20 s answer arrived.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 1);
        Assert.Contains(ServerCommunicator.TimeOutLine, log.Lines.Select(l => l.Text));
        // Disposed by hand rather than with using, so that the fetch can still be checked for
        // completion afterwards.
        client.Dispose();
        Assert.True(SpinWait.SpinUntil(() => fetch.IsDone, TimeSpan.FromSeconds(1)));
    }

    /// <summary>Finish waits, blocked, for the deadline to pass in the client's time, and returns as soon as it does.</summary>
    [Fact]
    public async Task Finish_waits_for_the_deadline_and_no_longer()
    {
        using var server = new LoopbackServer((_, _) => (200, Document, TimeSpan.FromSeconds(20)));
        var log = new Log();
        var time = new FakeTimeProvider();
        using var client = new ServerCommunicator(server.Address, null, log, time: time);
        var fetch = client.BeginFetch("com.ombrel.game", "Google");
        // Finish blocks its thread, so it runs on the pool and leaves this one free to advance the
        // clock.
        var finishing = Task.Run(() => client.Finish(fetch));
        // WhenAny returns whichever task ends first; getting the 300 ms delay means Finish is
        // still waiting.
        Assert.NotSame(finishing, await Task.WhenAny(finishing, Task.Delay(300)));

        time.Advance(ServerCommunicator.RequestTimeOut);
        // The real-time limit turns a Finish that never returns into a test failure instead of a
        // hang.
        Assert.Equal("", await finishing.WaitAsync(TimeSpan.FromSeconds(2)));
        Assert.Contains(ServerCommunicator.TimeOutLine, log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Query_values_are_escaped_so_that_an_identifier_with_ampersand_or_hash_stays_one_value()
    {
        using var server = LoopbackServer.Answering(200, "{}");
        using var client = new ServerCommunicator(server.Address, null, new Log());
        // Unescaped, this would read back as b_id "com.a" and platform "Apple", with the rest lost
        // behind the hash.
        client.GetNetworkIdsJson("com.a&platform=Apple#x", "Google");
        var query = HttpUtility.ParseQueryString(Assert.Single(server.Requests).Query!);
        Assert.Equal("com.a&platform=Apple#x", query["b_id"]);
        Assert.Equal("Google", query["platform"]);
    }

    [Fact]
    public void A_push_sends_the_configuration_as_the_form_field_data_with_the_token_and_never_logs_the_token()
    {
        // The handler also serves the start-up fetch, which is why the push is picked out by its
        // URL below.
        using var server = new LoopbackServer((r, body) => (r.Headers["Authorization"] == "Bearer s3cret-token" ? 200 : 401, "{\"version\":4}", TimeSpan.Zero));
        var w = AdWorld.Create(server: world => new ServerCommunicator(server.Address, "s3cret-token", world.Log));
        using var client = w.Ads.server!;
        w.Frames(1);
        Assert.Equal("{\"version\":4}", w.Ads.SyncApp());
        var request = Assert.Single(server.Requests, r => r.RawUrl.Contains("push", StringComparison.Ordinal));
        Assert.Equal("/api/push-app-data.php", request.RawUrl);
        // A form body has the same syntax as a query string, so the same parser decodes it.
        Assert.Equal(w.Ads.AppDataJson, HttpUtility.ParseQueryString(request.Body)["data"]);

        // This client shares the world's log, so the final check covers both the accepted and the
        // rejected token.
        using var wrong = new ServerCommunicator(server.Address, "another", w.World.Log);
        var e = Assert.Throws<AdServerException>(() => wrong.SyncAppWithServer("{}"));
        Assert.Contains("HTTP 401", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(w.World.Log.Lines, l => l.Text.Contains("s3cret", StringComparison.Ordinal) || l.Text.Contains("another", StringComparison.Ordinal));
    }

    [Fact]
    public void A_push_without_a_server_or_to_a_refused_port_fails_with_a_message()
    {
        // A null address is accepted on construction; the error comes only when a push is tried.
        using var none = new ServerCommunicator(null, null, new Log());
        Assert.Contains(ServerCommunicator.NoServerError, Assert.Throws<AdServerException>(() => none.SyncAppWithServer("{}")).Message, StringComparison.Ordinal);
        using var refused = new ServerCommunicator($"http://127.0.0.1:{LoopbackServer.FreePort()}/", null, new Log());
        Assert.Throws<AdServerException>(() => refused.SyncAppWithServer("{}"));
    }

    /// <summary>
    /// Accepted addresses come back ending in a slash with any base path kept. Plain http passes
    /// only for loopback hosts, and a query, user name or fragment is refused even with https.
    /// </summary>
    [Theory]
    [InlineData("https://ads.example.org", "https://ads.example.org/")]
    [InlineData("https://ads.example.org/base/", "https://ads.example.org/base/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://localhost:5080/", "http://localhost:5080/")]
    [InlineData("http://[::1]:5080/", "http://[::1]:5080/")]
    [InlineData("http://ads.example.org/", null)]
    [InlineData("ftp://ads.example.org/", null)]
    [InlineData("ads.example.org", null)]
    [InlineData("https://ads.example.org/?b_id=x", null)]
    [InlineData("https://user@ads.example.org/", null)]
    [InlineData("https://ads.example.org/base/#top", null)]
    public void Only_https_or_loopback_base_addresses_are_taken(string text, string? expected)
    {
        Assert.Equal(expected, ServerCommunicator.CheckAddress(text, out var error));
        // Exactly one of the two is null: an accepted address has no error, and a refused one has
        // a message.
        Assert.Equal(expected == null, error != null);
    }
}
