using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Ombrel.Ads.Documents;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServerBench;

/// <summary>
/// Load on POST api/ad-events: a number of concurrent clients, each sending the next batch as soon as the last is
/// answered, for a fixed time. Every tenth batch is sent a second time (a retry after a lost answer), half of those
/// at once with the first try; the stored counts must then equal the counts of the distinct batches.
/// </summary>
public static class EventLoad
{
    static readonly string[] Networks = ["Admob", "Applovin", "Facebook"];
    static readonly string[] Kinds = ["interstitial_requested", "interstitial_loaded", "interstitial_shown", "rewarded_requested", "rewarded_loaded", "rewarded_shown", "rewarded_paid", "banner_shown"];

    public sealed record Result(string Name, long Batches, long Retries, long Events, double Seconds, double[] LatenciesMs, long Errors)
    {
        public double EventsPerSecond => Events / Seconds;
        public double BatchesPerSecond => Batches / Seconds;
    }

    /// <summary>A batch as a game sends one: this hour, a few versions and variants, 24 counts over three networks.</summary>
    public static AdEventBatch MakeBatch(Random random, string app, int installs)
    {
        var counts = new List<AdEventCount>();
        foreach (var network in Networks)
        {
            foreach (var kind in Kinds)
            {
                counts.Add(new AdEventCount(network, kind, random.Next(2), random.Next(1, 6)));
            }
        }
        var install = random.Next(installs).ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
        return new AdEventBatch(AdEventBatch.NewId(), app, "Google", random.Next(1, 4), random.Next(2) == 0 ? "A" : "B", install,
            AdEventBatch.HourOf(DateTimeOffset.UtcNow), counts);
    }

    public static async Task<Result> RunAsync(string name, Uri baseAddress, string? key, string app, int clients, TimeSpan duration)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { BaseAddress = baseAddress };
        if (key is not null)
        {
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
        }
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var latencies = new ConcurrentBag<double[]>();
        long batches = 0, retries = 0, events = 0, errors = 0;
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var random = new Random(c * 7919 + name.Length);
            var mine = new List<double>(1 << 14);
            for (var n = 0; Stopwatch.GetTimestamp() < stopAt; n++)
            {
                var batch = MakeBatch(random, app, 1000);
                var body = batch.Write();
                var t0 = Stopwatch.GetTimestamp();
                var retry = n % 10 == 9;
                var tries = retry && n % 20 == 19
                    ? await Task.WhenAll(PostAsync(http, body), PostAsync(http, body))
                    : [await PostAsync(http, body)];
                if (retry && tries.Length == 1)
                {
                    tries = [tries[0], await PostAsync(http, body)];
                }
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                var counted = tries.Count(t => t == true);
                if (tries.Any(t => t is null) || counted != 1)
                {
                    Interlocked.Increment(ref errors);
                }
                Interlocked.Increment(ref batches);
                if (retry)
                {
                    Interlocked.Increment(ref retries);
                }
                Interlocked.Add(ref events, batch.Counts.Sum(x => x.Count));
            }
            latencies.Add([.. mine]);
        })).ToArray();
        await Task.WhenAll(workers);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Result(name, batches, retries, events, seconds, all, errors);
    }

    /// <summary>True when the answer says the batch was counted, false when it was counted before, null for any other answer.</summary>
    static async Task<bool?> PostAsync(HttpClient http, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(AdEventBatch.Path, content);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
        {
            return null;
        }
        return text.Contains("\"counted\":true", StringComparison.Ordinal) ? true : text.Contains("\"counted\":false", StringComparison.Ordinal) ? false : null;
    }

    /// <summary>The bare endpoint: the same framework and host, reading the batch and doing the same inserts, with no key, limits or checks of the hour.</summary>
    public static WebApplication Bare(IEventStore store)
    {
        var builder = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"]);
        var app = builder.Build();
        app.MapPost("/" + AdEventBatch.Path, async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var batch = AdEventBatch.Read(await reader.ReadToEndAsync(context.RequestAborted));
            var counted = await store.AddBatchAsync(batch, DateTimeOffset.UtcNow, context.RequestAborted);
            return Results.Text(counted ? "{\"counted\":true}" : "{\"counted\":false}", "application/json");
        });
        return app;
    }

    /// <summary>The events the store holds for the app this hour: what no batch counted twice makes equal to the events sent.</summary>
    public static async Task<long> StoredAsync(IEventStore store, string app)
    {
        var hour = AdEventBatch.HourOf(DateTimeOffset.UtcNow);
        var rows = await store.EventCountsAsync(app, "Google", hour.AddHours(-1), hour.AddHours(2));
        return rows.Sum(r => r.Count);
    }
}
