/*
 * Builds event batches and sends them, together with the calls for event keys and reports that go
 * with them. The posting methods feed into each other, from batch to text to bytes, and the last
 * one sends the request. A test usually makes a key with a push token, posts batches with that key
 * and reads the counts back through ReportAsync.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Ombrel.Ads.Documents;

namespace Ombrel.AdServer.Tests.Support;

/// <summary>Event batches as a game sends them, and the event keys they are sent with.</summary>
public static class Batches
{
    /// <summary>
    /// Each call draws two new ids, so to send the same batch twice, keep the returned one instead
    /// of calling this again.
    /// </summary>
    public static AdEventBatch Make(DateTimeOffset hour, int? version, string? variant, params (string Network, string Kind, int Slot, long Count)[] counts) =>
        new(AdEventBatch.NewId(), SharedServer.App, "Google", version, variant, AdEventBatch.NewId(), AdEventBatch.HourOf(hour),
            counts.Select(c => new AdEventCount(c.Network, c.Kind, c.Slot, c.Count)).ToList());

    public static Task<HttpResponseMessage> PostAsync(this ServerHost host, string? key, AdEventBatch batch) => host.PostEventsAsync(key, batch.Write());

    public static Task<HttpResponseMessage> PostEventsAsync(this ServerHost host, string? key, string body, string contentType = "application/json") =>
        host.PostEventsAsync(key, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>
    /// Taking raw bytes lets a test send a body that is not valid UTF-8.
    /// </summary>
    public static Task<HttpResponseMessage> PostEventsAsync(this ServerHost host, string? key, byte[] body, string contentType = "application/json")
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return host.SendAsync(HttpMethod.Post, key, "api/ad-events", content);
    }

    /// <summary>A new event key of the app, made with its push token through the API.</summary>
    public static async Task<string> MakeEventKeyAsync(this ServerHost host, string pushToken, string app = SharedServer.App, string platform = "Google")
    {
        var made = await host.SendAsync(HttpMethod.Post, pushToken, $"api/apps/{app}/{platform}/event-keys", null);
        var body = await made.Content.ReadAsStringAsync();
        Assert.True(made.StatusCode == System.Net.HttpStatusCode.Created, body);
        return JsonNode.Parse(body)!["key"]!.GetValue<string>();
    }

    /// <summary>
    /// The query is appended as it stands, so the caller must escape it. The answer must be JSON; a
    /// report in CSV would fail to parse here.
    /// </summary>
    public static async Task<JsonNode> ReportAsync(this ServerHost host, string token, string query, string app = SharedServer.App)
    {
        var answer = await host.GetAsync(token, $"api/apps/{app}/Google/report?{query}");
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, body);
        return JsonNode.Parse(body)!;
    }
}
