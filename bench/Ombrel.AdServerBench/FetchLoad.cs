using System.Diagnostics;

namespace Ombrel.AdServerBench;

/// <summary>
/// Closed-loop load on one address: a fixed number of connections, each sending the next GET as soon as the last
/// answer is read in full. Bounded by time; every answer must be 200 with the expected length.
/// </summary>
public static class FetchLoad
{
    public static async Task<(LoadResult Result, double[] LatenciesMs)> RunAsync(string name, Uri url, int connections, TimeSpan duration, int expectedLength)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var client = new HttpClient(handler);
        // Open every connection before the clock starts.
        await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => client.GetByteArrayAsync(url)));
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
        {
            var latencies = new List<double>(1 << 16);
            long errors = 0;
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                var t0 = Stopwatch.GetTimestamp();
                using var response = await client.GetAsync(url, HttpCompletionOption.ResponseContentRead);
                var body = await response.Content.ReadAsByteArrayAsync();
                latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!response.IsSuccessStatusCode || body.Length != expectedLength)
                {
                    errors++;
                }
            }
            return (latencies, errors);
        })).ToArray();
        var results = await Task.WhenAll(workers);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var all = results.SelectMany(r => r.latencies).Order().ToArray();
        var result = new LoadResult(name, all.Length, seconds, LoadResult.Percentile(all, 0.50), LoadResult.Percentile(all, 0.99), results.Sum(r => r.errors));
        return (result, all);
    }
}
