using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Ombrel.AdServerBench;

/// <summary>
/// Closed-loop push load: a number of concurrent clients, each posting the next push form as soon as the last answer
/// came. The bare endpoint it is compared with reads the same form and does one durable SQLite insert per request
/// (WAL, synchronous FULL, a transaction each), which is what a push costs without batching.
/// </summary>
public static class PushLoad
{
    public static async Task<(LoadResult Result, double[] LatenciesMs)> RunAsync(string name, HttpClient client, string path, int connections, TimeSpan duration, Func<int, string> document)
    {
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var next = 0;
        var workers = Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
        {
            var latencies = new List<double>(1 << 12);
            long errors = 0;
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                var body = new FormUrlEncodedContent([new("data", document(Interlocked.Increment(ref next)))]);
                var t0 = Stopwatch.GetTimestamp();
                using var response = await client.PostAsync(path, body);
                await response.Content.ReadAsByteArrayAsync();
                latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!response.IsSuccessStatusCode)
                {
                    errors++;
                }
            }
            return (latencies, errors);
        })).ToArray();
        var results = await Task.WhenAll(workers);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var all = results.SelectMany(r => r.latencies).Order().ToArray();
        return (new LoadResult(name, all.Length, seconds, LoadResult.Percentile(all, 0.50), LoadResult.Percentile(all, 0.99), results.Sum(r => r.errors)), all);
    }

    /// <summary>The bare endpoint: POST /bare-push stores the form's "data" in a SQLite file of its own, one transaction each.</summary>
    public static async Task<WebApplication> StartBareAsync(string dataDir)
    {
        var file = Path.Combine(dataDir, "bare.db");
        var connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();
        await using (var c = new SqliteConnection(connectionString))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = WAL; CREATE TABLE IF NOT EXISTS pushes (id INTEGER PRIMARY KEY, data TEXT NOT NULL);";
            await cmd.ExecuteNonQueryAsync();
        }
        var builder = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"]);
        var app = builder.Build();
        app.MapPost("/bare-push", async (HttpContext context) =>
        {
            var form = await context.Request.ReadFormAsync();
            await using var c = new SqliteConnection(connectionString);
            await c.OpenAsync();
            await using (var pragma = c.CreateCommand())
            {
                pragma.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;";
                await pragma.ExecuteNonQueryAsync();
            }
            await using var tx = c.BeginTransaction(deferred: false);
            await using var insert = c.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO pushes (data) VALUES (@data)";
            insert.Parameters.AddWithValue("@data", form["data"].ToString());
            await insert.ExecuteNonQueryAsync();
            await tx.CommitAsync();
            return Results.Ok();
        });
        await app.StartAsync();
        return app;
    }
}
