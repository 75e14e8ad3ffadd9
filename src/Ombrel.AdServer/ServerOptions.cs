using System.ComponentModel.DataAnnotations;

namespace Ombrel.AdServer;

// The server's tunable settings, each class bound from its configuration section (appsettings.json, environment
// variables such as RateLimits__PushPermits, or "--RateLimits:PushPermits=60" on the command line) and checked when
// the server starts, so a bad value stops it with a line that names the setting instead of failing later.

/// <summary>"RateLimits": permits per fixed window. Fetches per client address; pushes and token reads per token.</summary>
public sealed class RateLimitOptions
{
    public const string Section = "RateLimits";

    [Range(1, int.MaxValue)] public int FetchPermits { get; set; } = 600;
    [Range(1, 86_400)] public int FetchWindowSeconds { get; set; } = 10;
    [Range(1, int.MaxValue)] public int PushPermits { get; set; } = 30;
    [Range(1, 86_400)] public int PushWindowSeconds { get; set; } = 60;
    [Range(1, int.MaxValue)] public int ReadPermits { get; set; } = 300;
    [Range(1, 86_400)] public int ReadWindowSeconds { get; set; } = 60;
}

/// <summary>"Limits": what the server lets one client hold of it (Kestrel's limits).</summary>
public sealed class ConnectionLimitOptions
{
    public const string Section = "Limits";

    /// <summary>Open connections at most; past it new ones are closed at once (keep it below the descriptor limit).</summary>
    [Range(1, 1_000_000)] public int MaxConnections { get; set; } = 5_000;

    /// <summary>How long a client may take to send its request headers.</summary>
    [Range(1, 600)] public int RequestHeadersTimeoutSeconds { get; set; } = 10;

    /// <summary>How long an idle connection is kept open between requests.</summary>
    [Range(1, 3_600)] public int KeepAliveTimeoutSeconds { get; set; } = 30;

    /// <summary>A request body slower than this (after the grace period) is cut off with 408.</summary>
    [Range(1, 1_000_000)] public int MinBodyBytesPerSecond { get; set; } = 240;

    [Range(2, 600)] public int BodyGraceSeconds { get; set; } = 5;

    [Range(1_024, 1_048_576)] public int MaxRequestHeadersBytes { get; set; } = 32_768;
}

/// <summary>"Fetch": the fetched plan's caching by players' clients and proxies.</summary>
public sealed class FetchOptions
{
    public const string Section = "Fetch";

    [Range(0, 86_400)] public int MaxAgeSeconds { get; set; } = 30;
}

/// <summary>"Cache": how the in-memory plans stay level with the database.</summary>
public sealed class CacheOptions
{
    public const string Section = "Cache";

    /// <summary>
    /// The full check of every app's newest version against the database, as a safety net: changes normally arrive
    /// at once (PostgreSQL's notifications; on SQLite this instance makes every change itself).
    /// </summary>
    [Range(1, 3_600)] public int SafetyPollSeconds { get; set; } = 30;
}

/// <summary>"Proxy": the load balancers whose X-Forwarded-For is believed.</summary>
public sealed class ProxyOptions
{
    public const string Section = "Proxy";

    /// <summary>IP addresses separated by ';'. Empty: the header is ignored, so a client cannot pick its own address.</summary>
    [RegularExpression(@"\A[0-9A-Fa-f.:; ]*\z", ErrorMessage = "Proxy:KnownProxies must list IP addresses separated by ';'.")]
    public string KnownProxies { get; set; } = "";

    public IReadOnlyList<System.Net.IPAddress> Addresses() =>
        KnownProxies.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(a =>
            System.Net.IPAddress.TryParse(a, out var ip)
                ? ip
                : throw new ServerStartException($"Proxy:KnownProxies holds '{a}', which is no IP address; list the proxies' addresses separated by ';'.")).ToList();
}

/// <summary>"Metrics": the Prometheus text endpoint.</summary>
public sealed class MetricsOptions
{
    public const string Section = "Metrics";

    /// <summary>Off by default: /metrics answers 404 until it is switched on.</summary>
    public bool Enabled { get; set; }

    /// <summary>Whether /metrics needs an admin token; false for a scraper that reaches the port over a private network only.</summary>
    public bool RequireToken { get; set; } = true;
}

/// <summary>"OpenApi": what the API description at /openapi/v1.json says about where the server is.</summary>
public sealed class ApiDescriptionOptions
{
    public const string Section = "OpenApi";

    /// <summary>
    /// The public address clients use (e.g. https://ads.example.com), as the document's server; empty: "/", the
    /// address the document was read from. Never taken from the request's Host header.
    /// </summary>
    [RegularExpression(@"\A(https?://[^/\s]+(/[^\s]*[^/\s])?)?\z", ErrorMessage = "must be an http or https address without a trailing '/', or empty")]
    public string PublicUrl { get; set; } = "";
}

/// <summary>"Retention": old versions pruned by the server itself, every app alike; both rules off by default.</summary>
public sealed class RetentionOptions
{
    public const string Section = "Retention";

    /// <summary>How many of each app's newest versions stay; 0 leaves this rule out.</summary>
    [Range(0, 1_000_000)] public int KeepNewest { get; set; }

    /// <summary>Versions older than this many days go; 0 leaves this rule out. With both rules a version stays when either keeps it.</summary>
    [Range(0, 36_500)] public int OlderThanDays { get; set; }

    [Range(1, 86_400)] public int IntervalSeconds { get; set; } = 3_600;

    public bool Enabled => KeepNewest > 0 || OlderThanDays > 0;
}
