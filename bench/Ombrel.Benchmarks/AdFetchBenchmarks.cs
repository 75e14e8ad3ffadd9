/*
 * Serves one fixed JSON document from an in-process HTTP listener and times two ways of getting
 * it: a plain GET, and the ad client's fetch followed by applying the document to a mediator.
 * Setup starts the listener and its answering loop before the clients are made, and both
 * benchmarks then reuse those objects on every call. Cleanup ends the loop by closing the
 * listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using CorvaneStudio;
using Ombrel.Engine.Diagnostics;
using Ombrel.Game.Content;

namespace Ombrel.Benchmarks;

/// <summary>
/// The configuration fetch against a loopback HTTP server: the client's fetch with its deadline, the document
/// parsed and laid over a mediator, against a bare HttpClient GET of the same document from the same server
/// (target: at most 1.5 times the bare GET).
/// </summary>
[MemoryDiagnoser]
public class AdFetchBenchmarks
{
    const string Document = """
        { "hide_ads": 0, "ad_show_mechanism": "RoundRobin",
          "scenes": [ { "name": "Gameplay", "banner_ad": "Admob", "banner_ad_size": "StandardBanner", "banner_ad_position": "Bottom",
                        "interstitial_sequence": ["Admob", "Facebook"], "failover_interstitial": "Applovin",
                        "rewarded_sequence": ["Admob", "Facebook"], "failover_rewarded": "Facebook" } ],
          "ids": { "Admob": { "app_id": "ca-app-pub-1~2", "ad_unit_banner": "ca-app-pub-1/3", "ad_unit_interstitial": "ca-app-pub-1/4", "ad_unit_rewarded": "ca-app-pub-1/5" },
                   "Applovin": { "sdk_key": "key" },
                   "Facebook": { "app_id": "1", "ad_unit_banner": "1_2", "ad_unit_interstitial": "1_3", "ad_unit_rewarded": "1_4" } } }
        """;

    /// <summary>
    /// Encoded once, so the answering loop adds no encoding work to either measurement.
    /// </summary>
    readonly byte[] body = Encoding.UTF8.GetBytes(Document);
    HttpListener listener = null!;
    CancellationTokenSource stop = null!;
    Task loop = null!;
    HttpClient bare = null!;
    ServerCommunicator client = null!;
    CorvaneAds ads = null!;
    string address = "";

    [GlobalSetup]
    public void Setup()
    {
        int port;
        // The listener's prefix needs a concrete port, so a probe on port 0 gets a free one from
        // the system and releases it at the end of the block for the listener to bind.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        address = $"http://127.0.0.1:{port}/";
        listener = new HttpListener();
        listener.Prefixes.Add(address);
        listener.Start();
        stop = new CancellationTokenSource();
        // Started last of the server parts, since Serve reads both the listener and the stop
        // source.
        loop = Task.Run(Serve);
        bare = new HttpClient();
        client = new ServerCommunicator(address, null, new Log());
        ads = AdContent.Mediator("com.ombrel.game", new GameConfig());
    }

    /// <summary>
    /// Answers requests one after another with the same body, whatever path or query they ask for.
    /// </summary>
    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                // Closing the listener makes the pending wait throw, which is the normal way out
                // of the loop.
                return;
            }
            ctx.Response.ContentType = "application/json; charset=utf-8";
            // With the length set up front, the body goes out without chunked encoding.
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Cancelling doesn't wake a loop that is waiting for a request; the Close after it does.
        stop.Cancel();
        listener.Close();
        bare.Dispose();
        client.Dispose();
    }

    /// <summary>
    /// Takes its address from the ad client, so both benchmarks request the same resource, and
    /// blocks until the text is in.
    /// </summary>
    [Benchmark(Baseline = true)]
    public string BareGet() => bare.GetStringAsync(client.FetchAddress("com.ombrel.game", "Google")).GetAwaiter().GetResult();

    [Benchmark]
    public string? FetchAndApply()
    {
        // The mediator is shared between calls, so after the first one the document is laid over
        // values it has already set.
        var json = client.GetNetworkIdsJson("com.ombrel.game", "Google");
        return AdDataDocument.Apply(ads, json);
    }
}
