using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Ombrel.AdServer;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServerBench;

/// <summary>
/// Load benchmark of the ad server on loopback. Fetch: throughput and p50/p99 latency at a number of concurrent
/// connections, against a bare minimal-API endpoint answering the same bytes from memory, in alternating turns of
/// the same run. Push: the latency of sequential pushes (each a new version in the database), and the throughput of
/// pushes at the same number of connections against a bare endpoint doing one durable SQLite insert each. Events:
/// batches per second from concurrent clients against a bare endpoint doing the same inserts, with retries, and a
/// check that no batch was counted twice.
/// With --apps N, N other apps get a version first (the store as a studio with many games has it), and the server's
/// idle CPU over --idle seconds is measured before and after they are added.
///   dotnet run -c Release --project bench/Ombrel.AdServerBench -- [--db CONNECTION] [--seconds 5] [--turns 3] [--connections 64] [--pushes 300] [--apps 10000] [--idle 10]
///       [--event-clients 32] [--only fetch|events]
/// Without --db the server uses SQLite in a temporary folder; with it, the given (empty) PostgreSQL database.
/// </summary>
public static class Program
{
    /// <summary>
    /// The stored token, the pushed documents and the fetch query share this identifier, so
    /// changing it in just one place would have the benchmark fetch another app than the one it
    /// pushes.
    /// </summary>
    const string App = "com.ombrel.bench";

    public static async Task<int> Main(string[] args)
    {
        var options = Options(args);
        var seconds = double.Parse(options.GetValueOrDefault("seconds", "5"), CultureInfo.InvariantCulture);
        var turns = int.Parse(options.GetValueOrDefault("turns", "3"), CultureInfo.InvariantCulture);
        var connections = int.Parse(options.GetValueOrDefault("connections", "64"), CultureInfo.InvariantCulture);
        var pushes = int.Parse(options.GetValueOrDefault("pushes", "300"), CultureInfo.InvariantCulture);
        var apps = int.Parse(options.GetValueOrDefault("apps", "0"), CultureInfo.InvariantCulture);
        var idle = double.Parse(options.GetValueOrDefault("idle", "10"), CultureInfo.InvariantCulture);
        var eventClients = int.Parse(options.GetValueOrDefault("event-clients", "32"), CultureInfo.InvariantCulture);
        var only = options.GetValueOrDefault("only");
        var dataDir = Directory.CreateTempSubdirectory("ombrel-adserver-bench-").FullName;
        try
        {
            var settings = new ServerSettings { DataDir = dataDir, PostgresConnectionString = options.GetValueOrDefault("db") };
            await using var server = AdServerApp.Create(settings, ["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning",
                "--RateLimits:FetchPermits=1000000000", "--RateLimits:PushPermits=1000000000",
                "--Events:InstallPermits=1000000000", "--Events:AddressPermits=1000000000"]);
            await server.StartAsync();
            var serverBase = Address(server);
            var store = server.Services.GetRequiredService<IAdStore>();
            Console.WriteLine($"Ad server on {store.Describe()}, {Environment.ProcessorCount} cores, {connections} connections, {turns} turns of {seconds} s each");

            if (only == "events")
            {
                return await EventsAsync(server, settings, dataDir, eventClients, seconds, turns);
            }
            var token = PushTokens.Create();
            await store.AddTokenAsync(new NewToken(TokenScope.Push, App, "Google", "bench", PushTokens.Hash(token), DateTimeOffset.UnixEpoch));
            using var pushClient = new HttpClient { BaseAddress = serverBase };
            pushClient.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);

            // One push to have a plan to fetch; the timed pushes come after the fetch load has warmed the stack.
            await PushLatencyAsync(pushClient, 1, warmUp: 0);
            var fetchUrl = new Uri(serverBase, $"api/fetch-app-data.php?b_id={App}&platform=Google");
            var bytes = await pushClient.GetByteArrayAsync(fetchUrl);

            // The baseline: the same framework and host, one endpoint answering the same bytes from memory.
            var bareBuilder = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"]);
            await using var bare = bareBuilder.Build();
            bare.MapGet("/api/fetch-app-data.php", () => Results.Bytes(bytes, "application/json; charset=utf-8"));
            await bare.StartAsync();
            var bareUrl = new Uri(Address(bare), $"api/fetch-app-data.php?b_id={App}&platform=Google");

            // Warm both up, then alternate turns so drift of the machine falls on both alike.
            await FetchLoad.RunAsync("warm-up", bareUrl, connections, TimeSpan.FromSeconds(1), bytes.Length);
            await FetchLoad.RunAsync("warm-up", fetchUrl, connections, TimeSpan.FromSeconds(1), bytes.Length);
            var bareRuns = new List<(LoadResult Result, double[] LatenciesMs)>();
            var serverRuns = new List<(LoadResult Result, double[] LatenciesMs)>();
            for (var t = 0; t < turns; t++)
            {
                bareRuns.Add(await FetchLoad.RunAsync("bare", bareUrl, connections, TimeSpan.FromSeconds(seconds), bytes.Length));
                serverRuns.Add(await FetchLoad.RunAsync("server", fetchUrl, connections, TimeSpan.FromSeconds(seconds), bytes.Length));
            }
            var bareResult = LoadResult.Merge("bare endpoint", bareRuns);
            var serverResult = LoadResult.Merge("ad server fetch", serverRuns);

            (double Before, double After)? idleCpu = null;
            if (apps > 0)
            {
                var before = await IdleCpuAsync(TimeSpan.FromSeconds(idle));
                await AddAppsAsync(store, server.Services.GetRequiredService<Ombrel.AdServer.Cache.FetchCache>(), apps);
                idleCpu = (before, await IdleCpuAsync(TimeSpan.FromSeconds(idle)));
            }
            var push = await PushLatencyAsync(pushClient, pushes, warmUp: 200);

            // Push throughput, in alternating turns against the bare durable insert.
            await using var barePush = await PushLoad.StartBareAsync(dataDir);
            using var barePushClient = new HttpClient { BaseAddress = Address(barePush) };
            var barePushRuns = new List<(LoadResult Result, double[] LatenciesMs)>();
            var serverPushRuns = new List<(LoadResult Result, double[] LatenciesMs)>();
            for (var t = 0; t < turns; t++)
            {
                barePushRuns.Add(await PushLoad.RunAsync("bare", barePushClient, "bare-push", connections, TimeSpan.FromSeconds(seconds), SampleDocument));
                serverPushRuns.Add(await PushLoad.RunAsync("server", pushClient, "api/push-app-data.php", connections, TimeSpan.FromSeconds(seconds), SampleDocument));
            }
            var barePushResult = LoadResult.Merge("bare insert", barePushRuns);
            var serverPushResult = LoadResult.Merge("ad server push", serverPushRuns);
            (int Count, double P50Ms, double MaxMs)? propagation = settings.PostgresConnectionString is null ? null : await PropagationAsync(settings, pushClient, fetchUrl.PathAndQuery, 20);

            Console.WriteLine();
            Console.WriteLine($"Fetch of a {bytes.Length}-byte plan:");
            Console.WriteLine($"  {"",-16} {"requests/s",12} {"p50 ms",9} {"p99 ms",9} {"errors",7}");
            foreach (var r in new[] { bareResult, serverResult })
            {
                Console.WriteLine($"  {r.Name,-16} {r.PerSecond,12:F0} {r.P50Ms,9:F3} {r.P99Ms,9:F3} {r.Errors,7}");
            }
            var throughputRatio = serverResult.PerSecond / bareResult.PerSecond;
            var p99Ratio = serverResult.P99Ms / bareResult.P99Ms;
            Console.WriteLine($"  throughput ratio {throughputRatio:F2} (target at least 0.70), p99 ratio {p99Ratio:F2} (target at most 2.00)");
            Console.WriteLine();
            Console.WriteLine($"Push ({pushes} sequential after 200 untimed, each a new version): p50 {push.P50Ms:F2} ms, p99 {push.P99Ms:F2} ms, max {push.MaxMs:F2} ms (target at most 5 ms)");
            Console.WriteLine($"Push throughput at {connections} connections, each acknowledged once durable:");
            Console.WriteLine($"  {"",-16} {"pushes/s",12} {"p50 ms",9} {"p99 ms",9} {"errors",7}");
            foreach (var r in new[] { barePushResult, serverPushResult })
            {
                Console.WriteLine($"  {r.Name,-16} {r.PerSecond,12:F0} {r.P50Ms,9:F3} {r.P99Ms,9:F3} {r.Errors,7}");
            }
            Console.WriteLine($"  throughput ratio {serverPushResult.PerSecond / barePushResult.PerSecond:F2} (target at least 0.80)");
            if (idleCpu is { } cpu)
            {
                Console.WriteLine($"Idle CPU of the process over {idle:F0} s: {cpu.Before:P2} of one core with 1 app, {cpu.After:P2} with {apps + 1} apps");
            }
            if (propagation is { } p)
            {
                Console.WriteLine($"A push served by a second instance on the same database ({p.Count} pushes): p50 {p.P50Ms:F0} ms, max {p.MaxMs:F0} ms (target at most 250 ms)");
            }
            var failed = serverResult.Errors + bareResult.Errors + serverPushResult.Errors + barePushResult.Errors > 0;
            if (only != "fetch")
            {
                failed |= await EventsAsync(server, settings, dataDir, eventClients, seconds, turns) != 0;
            }
            return failed ? 1 : 0;
        }
        finally
        {
            // The server is disposed by now, and its store with it, which closed the database's pooled connections.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>The event load: the server's endpoint and a bare one on a store of its own, in alternating turns.</summary>
    static async Task<int> EventsAsync(WebApplication server, ServerSettings settings, string dataDir, int clients, double seconds, int turns)
    {
        var store = server.Services.GetRequiredService<IEventStore>();
        var key = Ombrel.AdServer.Events.EventKeys.Create();
        await store.AddEventKeyAsync(App, "Google", Ombrel.AdServer.Events.EventKeys.Hash(key), DateTimeOffset.UtcNow);
        // The bare endpoint's inserts go to a store of their own (another SQLite file, or another app in the same PostgreSQL database).
        const string bareApp = App + ".bare";
        using var bareStore = settings.PostgresConnectionString is { } db ? (SqlAdStore)new PostgresAdStore(db) : new SqliteAdStore(Path.Combine(dataDir, "bare"));
        await bareStore.EnsureSchemaAsync();
        await using var bare = EventLoad.Bare(bareStore);
        await bare.StartAsync();
        var serverBase = Address(server);
        var bareBase = Address(bare);

        var runs = new Dictionary<string, List<EventLoad.Result>> { ["bare endpoint"] = [], ["ad server events"] = [] };
        // Warm-up turns: not timed, but their batches count in the check that each was counted once.
        runs["bare endpoint"].Add(await EventLoad.RunAsync("bare endpoint", bareBase, null, bareApp, clients, TimeSpan.FromSeconds(1)));
        runs["ad server events"].Add(await EventLoad.RunAsync("ad server events", serverBase, key, App, clients, TimeSpan.FromSeconds(1)));
        var timed = new Dictionary<string, List<EventLoad.Result>> { ["bare endpoint"] = [], ["ad server events"] = [] };
        for (var t = 0; t < turns; t++)
        {
            var b = await EventLoad.RunAsync("bare endpoint", bareBase, null, bareApp, clients, TimeSpan.FromSeconds(seconds));
            var s = await EventLoad.RunAsync("ad server events", serverBase, key, App, clients, TimeSpan.FromSeconds(seconds));
            timed["bare endpoint"].Add(b);
            timed["ad server events"].Add(s);
            runs["bare endpoint"].Add(b);
            runs["ad server events"].Add(s);
        }
        Console.WriteLine();
        Console.WriteLine($"Ad events ({clients} concurrent clients, batches of 24 counts, every tenth batch sent twice, half of those at once):");
        Console.WriteLine($"  {"",-18} {"batches/s",10} {"events/s",11} {"p50 ms",9} {"p99 ms",9} {"errors",7}   counted once");
        var failed = false;
        foreach (var (name, results) in timed)
        {
            var all = runs[name];
            var sent = all.Sum(r => r.Events);
            var stored = await EventLoad.StoredAsync(name == "bare endpoint" ? bareStore : store, name == "bare endpoint" ? bareApp : App);
            var errors = all.Sum(r => r.Errors);
            var timedSeconds = results.Sum(r => r.Seconds);
            var latencies = results.SelectMany(r => r.LatenciesMs).Order().ToArray();
            Console.WriteLine($"  {name,-18} {results.Sum(r => r.Batches) / timedSeconds,10:F0} {results.Sum(r => r.Events) / timedSeconds,11:F0} "
                + $"{LoadResult.Percentile(latencies, 0.5),9:F2} {LoadResult.Percentile(latencies, 0.99),9:F2} {errors,7}   {(sent == stored ? "yes" : "NO")}: {stored} of {sent} events stored, {all.Sum(r => r.Retries)} batches retried");
            failed |= errors > 0 || sent != stored;
        }
        var ratio = timed["ad server events"].Sum(r => r.Batches) / timed["ad server events"].Sum(r => r.Seconds)
            / (timed["bare endpoint"].Sum(r => r.Batches) / timed["bare endpoint"].Sum(r => r.Seconds));
        Console.WriteLine($"  throughput ratio {ratio:F2} (the key, the limits and the strict reading, over the same inserts)");
        await bare.StopAsync();
        return failed ? 1 : 0;
    }

    /// <summary>The process's CPU time over a wait, as a share of one core, after 2 s for the load before to settle.</summary>
    static async Task<double> IdleCpuAsync(TimeSpan wait)
    {
        GC.Collect();
        await Task.Delay(TimeSpan.FromSeconds(2));
        using var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var t0 = Stopwatch.GetTimestamp();
        await Task.Delay(wait);
        process.Refresh();
        return (process.TotalProcessorTime - cpu0).TotalSeconds / Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    /// <summary>One version each for <paramref name="count"/> other apps, stored and cached as a push would.</summary>
    static async Task AddAppsAsync(IAdStore store, Ombrel.AdServer.Cache.FetchCache cache, int count)
    {
        var fetched = "{\"hide_ads\":0}";
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
        {
            var plan = await store.AppendPlanAsync(new NewVersion($"com.ombrel.other{i}", "Google", DateTimeOffset.UnixEpoch, "bench", "h" + i, "{}", fetched), ct);
            cache.Offer(plan);
        });
    }

    /// <summary>
    /// Pushes one document at a time, so a latency holds no queueing behind other pushes. The count
    /// must be at least 1, since the last sorted element is read as the maximum.
    /// </summary>
    static async Task<(double P50Ms, double P99Ms, double MaxMs)> PushLatencyAsync(HttpClient client, int count, int warmUp)
    {
        var latencies = new double[count];
        // Negative rounds are the warm-up: with warmUp 200 and count 300, i runs from -200 to 299
        // and the first 200 results are dropped.
        for (var i = -warmUp; i < count; i++)
        {
            // Abs yields 200 down to 1, then 0 upwards, so each document differs from the one
            // pushed just before it.
            var doc = SampleDocument(Math.Abs(i));
            // The document is built before the clock starts; the form encoding, the request and
            // the reading of the answer are timed.
            var t0 = Stopwatch.GetTimestamp();
            using var response = await client.PostAsync("api/push-app-data.php", new FormUrlEncodedContent([new("data", doc)]));
            await response.Content.ReadAsByteArrayAsync();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (!response.IsSuccessStatusCode)
            {
                // A failed push would distort the latencies, so it ends the run; a negative number
                // in the message points to the warm-up.
                throw new InvalidOperationException($"Push {i} answered {(int)response.StatusCode}");
            }
            if (i >= 0)
            {
                latencies[i] = ms;
            }
        }
        // Percentile expects ascending order. For 300 pushes, p50 is the element at index 149 and
        // p99 the one at 296.
        Array.Sort(latencies);
        return (LoadResult.Percentile(latencies, 0.5), LoadResult.Percentile(latencies, 0.99), latencies[^1]);
    }

    /// <summary>How long after a push's answer a second instance on the same database serves the new version.</summary>
    static async Task<(int Count, double P50Ms, double MaxMs)> PropagationAsync(ServerSettings settings, HttpClient pushClient, string fetchPath, int count)
    {
        await using var second = AdServerApp.Create(settings, ["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning",
            "--RateLimits:FetchPermits=1000000000"]);
        await second.StartAsync();
        using var client = new HttpClient { BaseAddress = Address(second) };
        var delays = new double[count];
        for (var i = 0; i < count; i++)
        {
            using var response = await pushClient.PostAsync("api/push-app-data.php", new FormUrlEncodedContent([new("data", SampleDocument(100_000 + i))]));
            var answered = Stopwatch.GetTimestamp();
            var etag = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("etag").GetString();
            while (true)
            {
                using var fetch = await client.GetAsync(fetchPath.TrimStart('/'));
                if (fetch.Headers.ETag?.Tag == etag)
                {
                    break;
                }
                if (Stopwatch.GetElapsedTime(answered) > TimeSpan.FromSeconds(10))
                {
                    throw new InvalidOperationException("The second instance did not serve the push within 10 s.");
                }
                await Task.Delay(2);
            }
            delays[i] = Stopwatch.GetElapsedTime(answered).TotalMilliseconds;
        }
        Array.Sort(delays);
        await second.StopAsync();
        return (count, LoadResult.Percentile(delays, 0.5), delays[^1]);
    }

    /// <summary>A plan of the size a game pushes: two scenes, every identifier; the round number makes each push new.</summary>
    static string SampleDocument(int round) => $$"""
        {
          "appName": "Ombrel {{round}}",
          "bundleIdentifier": "{{App}}",
          "appleId": null,
          "platform": "Google",
          "adShowMechanism": "RoundRobin",
          "stopShowingAds": false,
          "useTestAds": false,
          "scenes": [
            { "name": "MainMenu", "bannerAd": "Admob", "bannerAdSize": "SmartBanner", "bannerAdPosition": "Bottom",
              "interstitialAdSequence": ["Admob", "Facebook", "Applovin"], "failOverInterstitialAd": "Applovin",
              "rewardedVideoAdSequence": ["Admob", "Facebook"], "failOverRewardedAd": "Applovin" },
            { "name": "Gameplay", "bannerAd": "Facebook", "bannerAdSize": "StandardBanner", "bannerAdPosition": "Top",
              "interstitialAdSequence": ["Facebook", "Admob"], "failOverInterstitialAd": "Admob",
              "rewardedVideoAdSequence": ["Facebook"], "failOverRewardedAd": "Admob" }
          ],
          "settings": { "retryAfterFailingToLoadAd": true, "maxRetryCount": 3, "retryInterval": 1.0 },
          "adIds": {
            "admobPublisherId": "pub-0000000000000000", "admobAppId": "ca-app-pub-0000000000000000~{{round}}",
            "admobBannerId": "ca-app-pub-0000000000000000/1000000001", "admobInterstitialId": "ca-app-pub-0000000000000000/1000000002",
            "admobRewardedVideoId": "ca-app-pub-0000000000000000/1000000003", "nimboAdsGameId": null,
            "nimboAdsInterstitialPlacementId": null, "nimboAdsRewardedPlacementId": null, "chartboostAppId": null,
            "chartboostAppSignature": null, "applovinSdkKey": "applovin-sdk-key-0000000000000000000000000000000000000000000000",
            "facebookAppId": "100000000000001", "facebookBannerId": "100000000000001_2", "facebookInterstitialId": "100000000000001_3",
            "facebookRewardedVideoId": "100000000000001_4"
          }
        }
        """;

    /// <summary>
    /// Valid only after the app has started, when the feature holds the real port in place of 0.
    /// Single throws unless there is exactly one address, and the closing slash makes it a base for
    /// relative paths.
    /// </summary>
    static Uri Address(WebApplication app) =>
        new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single() + "/");

    /// <summary>
    /// Reads the arguments as name and value pairs; names are case-sensitive, and a repeated one
    /// keeps its last value.
    /// </summary>
    static Dictionary<string, string> Options(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        // Needs a value after the name, so a last argument standing alone is not read: "--seconds
        // 2 --turns" sets seconds and leaves turns at its default.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException($"'{args[i]}' is not an option; see the usage at the top of Program.cs");
            }
            // Stored without the dashes, so "--db" is looked up as "db".
            options[args[i][2..]] = args[i + 1];
        }
        return options;
    }
}
