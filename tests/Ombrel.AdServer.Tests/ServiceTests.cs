/*
 * Checks how the server behaves around its API, mostly by starting a host and talking HTTP to it.
 * Limits and proxies reach the host as "Section:Key=value" strings, and each of these tests starts
 * a host of its own, so permits spent in one test are not missing in another. The rate-limit tests
 * first spend an exact number of permits and then look at the next answer, which makes the order
 * and count of requests part of the test. The last two tests start no host: they call the address
 * check and the app's construction directly and look for the start-up exception.
 */
using System.Net;
using System.Text.Json;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>What surrounds the API: rate limits, health, the API description, errors of unknown routes, start-up checks.</summary>
[RunsLong]
public sealed class ServiceTests
{
    [Fact]
    public async Task Pushes_over_the_limit_of_a_token_get_429_with_retry_after_while_other_tokens_go_on()
    {
        // Two permits per budget. The first request of each token uses up the address budget; the
        // first token then spends its own two on a push and a validation, so its fourth request is
        // the first one refused.
        await using var host = await ServerHost.StartAsync("RateLimits:PushPermits=2", "RateLimits:PushWindowSeconds=60");
        var token = await host.MakeTokenAsync(SharedServer.App);
        var second = await host.MakeTokenAsync(SharedServer.App, label: "second");
        var doc = Docs.Valid().Text();
        // Made after the server started, each token's first request counts against the client address.
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(token, doc, "?validate_only=1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(second, doc, "?validate_only=1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(token, doc)).StatusCode);
        // A push that only validates costs a permit like any other. Without this one, the next
        // push would still fit into the budget.
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(token, doc, "?validate_only=1")).StatusCode);

        var refused = await host.PushAsync(token, doc);
        await Problem.ReadAsync(refused, HttpStatusCode.TooManyRequests);
        var retryAfter = refused.Headers.RetryAfter?.Delta;
        Assert.NotNull(retryAfter);
        Assert.InRange(retryAfter.Value.TotalSeconds, 1, 60);
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(second, doc)).StatusCode);
        // Only the two accepted pushes without validate_only were stored, one from each token. The
        // validations and the refused push made no version, while pushing the same document again
        // did.
        Assert.Equal(2, (await host.Store.HeadsAsync()).Single().Version);
    }

    [Fact]
    public async Task Made_up_tokens_share_their_client_address_budget_and_a_known_token_keeps_its_own()
    {
        await using var host = await ServerHost.StartAsync("RateLimits:PushPermits=3", "RateLimits:PushWindowSeconds=60");
        var token = await host.MakeTokenAsync(SharedServer.App);
        var doc = Docs.Valid().Text();
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(token, doc)).StatusCode);

        // Even rounds send a made-up token, a different one each time, and odd rounds send none.
        // Of the three address permits the valid push took one, so rounds 0 and 1 still get 401
        // and rounds 2 to 5 get 429. If unknown tokens had budgets of their own, each made-up one
        // would start afresh and never reach 429.
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++)
        {
            statuses.Add((await host.PushAsync(i % 2 == 0 ? $"omb_forged{i}" : null, doc)).StatusCode);
        }
        // The first valid push was the address's first request, before the token was known.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        // The address has no permits left by now, yet this passes: the token is known since its
        // first push, and this is the first request on its own budget.
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(token, doc)).StatusCode);
    }

    [Fact]
    public async Task Retry_after_is_what_is_left_of_the_window()
    {
        await using var host = await ServerHost.StartAsync("RateLimits:FetchPermits=1", "RateLimits:FetchWindowSeconds=10");
        Assert.Equal(HttpStatusCode.NotFound, (await host.FetchAsync(SharedServer.App)).StatusCode);
        // The host's clock is moved by hand, so nothing waits. After 6.5 of 10 seconds 3.5 are
        // left, which the header gives as 4: whole seconds, rounded up, so that a client waiting
        // as told does not come back too early.
        host.Clock.Advance(TimeSpan.FromSeconds(6.5));
        var refused = await host.FetchAsync(SharedServer.App);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(4), refused.Headers.RetryAfter?.Delta);
        // 6.5 + 3.6 = 10.1 seconds since the first fetch, just past the window. The refused fetch
        // in between did not prolong it.
        host.Clock.Advance(TimeSpan.FromSeconds(3.6));
        Assert.Equal(HttpStatusCode.NotFound, (await host.FetchAsync(SharedServer.App)).StatusCode);
    }

    [Theory]
    [InlineData("api/fetch-app-data.php?b_id=com.rt.app%0A&platform=Google", "b_id")]
    [InlineData("api/fetch-app-data.php?b_id=com.rt.app&platform=Google%0A", "platform")]
    [InlineData("api/apps/com.rt.app%0A/Google/versions", "id")]
    public async Task An_app_id_or_platform_with_a_trailing_newline_is_refused(string path, string field)
    {
        await using var host = await ServerHost.StartAsync();
        var admin = await host.MakeAdminTokenAsync();
        // %0A arrives as a newline at the end of the value. A .NET pattern ending in $ also
        // matches before a final newline, so a check can look strict and still let this through.
        // The answer must name just the field at fault.
        Assert.Equal([field], await Problem.FieldsAsync(await host.GetAsync(admin, path)));
        Assert.Equal(["id"], await Problem.FieldsAsync(await host.SendAsync(HttpMethod.Post, admin, "api/apps/com.rt.app%0A/Google/rollback/1", null)));
    }

    [Fact]
    public async Task Fetches_over_the_limit_of_an_address_get_429_with_retry_after()
    {
        await using var host = await ServerHost.StartAsync("RateLimits:FetchPermits=3", "RateLimits:FetchWindowSeconds=30");
        // The app was never pushed, so these fetches find nothing, but a 404 uses up a permit all
        // the same.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.NotFound, (await host.FetchAsync(SharedServer.App)).StatusCode);
        }
        var refused = await host.FetchAsync(SharedServer.App);
        await Problem.ReadAsync(refused, HttpStatusCode.TooManyRequests);
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 30);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("Proxy:KnownProxies=10.9.9.9", false)]
    [InlineData("Proxy:KnownProxies=127.0.0.1", true)]
    public async Task Behind_a_known_proxy_the_fetch_limit_counts_each_forwarded_client_and_otherwise_the_header_is_ignored(string? proxies, bool apart)
    {
        string[] settings = ["RateLimits:FetchPermits=2", "RateLimits:FetchWindowSeconds=30", .. proxies is null ? Array.Empty<string>() : [proxies]];
        await using var host = await ServerHost.StartAsync(settings);
        async Task<HttpStatusCode> FetchFromAsync(string client)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, $"api/fetch-app-data.php?b_id={SharedServer.App}&platform=Google");
            request.Headers.Add("X-Forwarded-For", client);
            return (await host.Client.SendAsync(request)).StatusCode;
        }
        // Three requests for one client against two permits give the same answers whether the
        // header is read or not. Only the fourth request, for another client, tells the cases
        // apart: 404 from a fresh budget, 429 from the shared one.
        Assert.Equal(HttpStatusCode.NotFound, await FetchFromAsync("203.0.113.1"));
        Assert.Equal(HttpStatusCode.NotFound, await FetchFromAsync("203.0.113.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await FetchFromAsync("203.0.113.1"));
        // Another player behind the same proxy has a budget of its own only when the proxy is trusted.
        Assert.Equal(apart ? HttpStatusCode.NotFound : HttpStatusCode.TooManyRequests, await FetchFromAsync("203.0.113.2"));
    }

    [Fact]
    public async Task Health_endpoints_answer_and_ready_fails_when_the_database_is_gone_while_fetches_go_on_from_memory()
    {
        var dir = Directory.CreateTempSubdirectory("ombrel-adserver-health-").FullName;
        // Not an await using, because the host must be stopped before its folder is removed; the
        // finally block does both in that order.
        var host = await ServerHost.StartOnAsync(dir, null);
        try
        {
            Assert.Equal(HttpStatusCode.OK, (await host.Client.GetAsync("health/live")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await host.Client.GetAsync("health/ready")).StatusCode);
            var token = await host.MakeTokenAsync(SharedServer.App);
            await host.PushAsync(token, Docs.Valid().Text());
            var etag = (await host.FetchAsync(SharedServer.App)).Headers.ETag;

            // The folder becomes a file. The cache refresher may open the database meanwhile and put its files back
            // into the folder while it is being deleted; once the folder is gone it can no longer.
            for (var attempt = 0; Directory.Exists(dir); attempt++)
            {
                (host.Store as SqliteAdStore)?.ReleasePooledConnections();
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException) when (attempt < 50)
                {
                    // The first 50 failed tries are swallowed, about a second of waiting in all,
                    // and the next IOException fails the test. Pooled connections are released
                    // before each try, since open handles can keep the files from being deleted.
                    await Task.Delay(20);
                }
            }
            // With a plain file at this path the folder cannot be made again, so the database
            // stays out of reach for the rest of the test.
            File.WriteAllText(dir, "not a folder");
            Assert.Equal(HttpStatusCode.OK, (await host.Client.GetAsync("health/live")).StatusCode);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await host.Client.GetAsync("health/ready")).StatusCode);
            // Past a few refresh ticks that fail, the cached plan is still served.
            await Task.Delay(600);
            var fetch = await host.FetchAsync(SharedServer.App);
            Assert.Equal(HttpStatusCode.OK, fetch.StatusCode);
            Assert.Equal(etag, fetch.Headers.ETag);
            // A push has to be written to the database and cannot be answered from memory, so it
            // gets 503 and a time to retry.
            var push = await host.PushAsync(token, Docs.Valid().Text());
            await Problem.ReadAsync(push, HttpStatusCode.ServiceUnavailable);
            Assert.NotNull(push.Headers.RetryAfter);
        }
        finally
        {
            await host.DisposeAsync();
            // The path is a file or still a folder, depending on how far the test got before it
            // ended.
            if (File.Exists(dir))
            {
                File.Delete(dir);
            }
            else if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public async Task The_api_description_lists_every_endpoint_and_unknown_routes_get_problem_details()
    {
        await using var host = await ServerHost.StartAsync();
        var doc = JsonDocument.Parse(await host.Client.GetStringAsync("openapi/v1.json")).RootElement;
        var paths = doc.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToList();
        Assert.Contains("/api/fetch-app-data.php", paths);
        Assert.Contains("/api/push-app-data.php", paths);
        Assert.Contains("/api/apps/{id}/{platform}/versions", paths);
        Assert.Contains("/api/apps/{id}/{platform}/rollback/{version}", paths);
        Assert.Contains("/api/ad-events", paths);
        Assert.Contains("/api/apps/{id}/{platform}/event-keys", paths);
        Assert.Contains("/api/apps/{id}/{platform}/event-keys/{keyId}/revoke", paths);
        var report = doc.GetProperty("paths").GetProperty("/api/apps/{id}/{platform}/report").GetProperty("get");
        // The report has two forms under one 200 answer, and both must be described. Sorting the
        // names keeps the comparison independent of their order in the description.
        Assert.Equal(["application/json", "text/csv"], report.GetProperty("responses").GetProperty("200").GetProperty("content").EnumerateObject().Select(c => c.Name).Order());

        await Problem.ReadAsync(await host.Client.GetAsync("api/nothing-here"), HttpStatusCode.NotFound);
        // A known path with a method it does not take must answer 405 rather than 404, again with
        // problem details.
        await Problem.ReadAsync(await host.Client.DeleteAsync("api/fetch-app-data.php"), HttpStatusCode.MethodNotAllowed);
    }

    [Theory]
    [InlineData("http://0.0.0.0:5080", false, false)]
    [InlineData("http://example.test:5080", false, false)]
    [InlineData("http://*:5080", false, false)]
    [InlineData("http://[::]:5080", false, false)]
    [InlineData("http://127.0.0.1:5080", false, true)]
    [InlineData("http://127.8.9.1:5080", false, true)]
    [InlineData("http://localhost:5080", false, true)]
    [InlineData("http://[::1]:5080", false, true)]
    [InlineData("https://0.0.0.0:5443", false, true)]
    [InlineData("http://0.0.0.0:5080", true, true)]
    public void Plain_http_listens_only_on_loopback_unless_allowed(string url, bool allow, bool starts)
    {
        var e = Record.Exception(() => ListenAddressCheck.Check([url], allow));
        if (starts)
        {
            Assert.Null(e);
        }
        else
        {
            Assert.Contains("--allow-plain-http", Assert.IsType<ServerStartException>(e).Message);
        }
    }

    [Fact]
    public void The_server_refuses_to_start_on_plain_http_beyond_loopback_and_on_a_bad_limit()
    {
        var settings = new ServerSettings { DataDir = Path.GetTempPath() };
        Assert.Throws<ServerStartException>(() => AdServerApp.Create(settings, ["--urls", "http://0.0.0.0:0"]));
        // The address is loopback here, so the address check passes and the exception comes from
        // the setting. "lots" is no number at all, while the 0 days below is a number but out of
        // range; both messages must name the key of the setting.
        var e = Assert.Throws<ServerStartException>(() => AdServerApp.Create(settings, ["--urls", "http://127.0.0.1:0", "--RateLimits:PushPermits=lots"]));
        Assert.Contains("RateLimits:PushPermits", e.Message);
        e = Assert.Throws<ServerStartException>(() => AdServerApp.Create(settings, ["--urls", "http://127.0.0.1:0", "--Events:RetentionDays=0"]));
        Assert.Contains("Events:RetentionDays", e.Message);
    }
}
