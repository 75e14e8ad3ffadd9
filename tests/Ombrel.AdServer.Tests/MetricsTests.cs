/*
 * Checks who can read the metrics endpoint and what it reports. The first test uses the default
 * settings, the second switches metrics on and sets a low fetch limit. That test first causes the
 * events it looks for, a push and more fetches than allowed, and then searches the text line by
 * line for the matching series.
 */
using System.Net;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>The Prometheus text endpoint: off by default, an admin's when on, and counting what operators watch.</summary>
public sealed class MetricsTests
{
    [Fact]
    public async Task Metrics_are_off_by_default()
    {
        await using var host = await ServerHost.StartAsync();
        var admin = await host.MakeAdminTokenAsync();
        // Asked with an admin token, so the 404 can only mean that the endpoint is off and not
        // that the caller lacks the right.
        Assert.Equal(HttpStatusCode.NotFound, (await host.GetAsync(admin, "metrics")).StatusCode);
    }

    [Fact]
    public async Task Switched_on_they_need_an_admin_token_and_count_requests_by_route_and_status_refusals_and_refreshes()
    {
        // With two permits, the third of the three fetches below is refused with 429, which gives
        // the refusal counters something to show.
        await using var host = await ServerHost.StartAsync("Metrics:Enabled=true", "RateLimits:FetchPermits=2");
        var admin = await host.MakeAdminTokenAsync();
        var push = await host.MakeTokenAsync(SharedServer.App);
        await host.PushAsync(push, Docs.Valid().Text());
        for (var i = 0; i < 3; i++)
        {
            await host.FetchAsync(SharedServer.App);
        }
        // An app's push token is known but not enough, so 403; no token at all is 401. Metrics
        // cover the whole server, not one app.
        await Problem.ReadAsync(await host.GetAsync(push, "metrics"), HttpStatusCode.Forbidden);
        await Problem.ReadAsync(await host.GetAsync(null, "metrics"), HttpStatusCode.Unauthorized);

        var response = await host.GetAsync(admin, "metrics");
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType);
        var lines = text.Split('\n');
        // Name and labels are matched separately, so neither the order of the labels nor the
        // measured values matter. The route label holds the path without its query, which keeps
        // app ids out of the series.
        Assert.Contains(lines, l => l.StartsWith("microsoft_aspnetcore_hosting_http_server_request_duration_bucket{", StringComparison.Ordinal)
            && l.Contains("http_route=\"/api/fetch-app-data.php\"", StringComparison.Ordinal) && l.Contains("http_response_status_code=\"429\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("ombrel_adserver_rate_limited{", StringComparison.Ordinal) && l.Contains("limit=\"fetch\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("ombrel_adserver_versions_stored{", StringComparison.Ordinal) && l.Contains("how=\"push\"", StringComparison.Ordinal));
        // Looks for a full refresh of the cache; the test never asks for one itself.
        Assert.Contains(lines, l => l.StartsWith("ombrel_adserver_cache_refreshes{", StringComparison.Ordinal) && l.Contains("kind=\"full\"", StringComparison.Ordinal));
    }
}
