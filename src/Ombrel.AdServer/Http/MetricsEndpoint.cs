using Ombrel.AdServer.Tokens;
using Prometheus;

namespace Ombrel.AdServer.Http;

/// <summary>
/// GET /metrics: Prometheus text of this server's meters (ASP.NET Core's request counts and durations per route and
/// status, Kestrel's connections, the rate limiter's decisions, <see cref="ServerMetrics"/>) and the process's. Off
/// unless Metrics:Enabled; needs an admin token unless Metrics:RequireToken is false.
/// </summary>
public static class MetricsEndpoint
{
    public const string Path = "/metrics";

    /// <summary>Request and wait durations in seconds: from a millisecond (a cached fetch) to ten seconds.</summary>
    static readonly double[] SecondsBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    /// <summary>The meters served: the server's own and the framework's; not the database driver's, whose labels name the database.</summary>
    static readonly string[] Meters =
    [
        ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel",
        "Microsoft.AspNetCore.RateLimiting", "Microsoft.AspNetCore.Diagnostics", "System.Runtime",
    ];

    static readonly Lazy<CollectorRegistry> Registry = new(() =>
    {
        // The library's meter listener belongs to its process-wide registry and starts with the registry's first
        // collection; it is set up once, before that, and started at once so no early measurement is lost.
        Metrics.ConfigureMeterAdapter(o =>
        {
            o.InstrumentFilterPredicate = i => Meters.Contains(i.Meter.Name);
            o.ResolveHistogramBuckets = i => i.Unit == "s" ? SecondsBuckets : MeterAdapterOptions.DefaultHistogramBuckets;
        });
        Metrics.SuppressDefaultMetrics(new SuppressDefaultMetricOptions { SuppressEventCounters = true, SuppressDebugMetrics = true });
        var registry = Metrics.DefaultRegistry;
        registry.CollectAndExportAsTextAsync(Stream.Null).GetAwaiter().GetResult();
        return registry;
    });

    public static void Map(WebApplication app, MetricsOptions options)
    {
        if (!options.Enabled)
        {
            return;
        }
        // Listening starts now, before the first request: a measurement made while nobody listens is lost.
        var registry = Registry.Value;
        app.MapGet(Path, async (HttpContext context, TokenAuthenticator tokens) =>
        {
            if (options.RequireToken)
            {
                var (_, refused) = await tokens.RequireAsync(context, Access.Admin);
                if (refused is not null)
                {
                    await refused.ExecuteAsync(context);
                    return;
                }
            }
            context.Response.ContentType = PrometheusConstants.ExporterContentTypeValue.ToString();
            await registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted);
        })
        .ExcludeFromDescription()
        .RequireRateLimiting(RateLimits.ReadPolicy);
    }
}
