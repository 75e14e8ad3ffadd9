namespace Ombrel.AdServer;

/// <summary>
/// The server's settings, read once at start: where the data lives, which database, and the limits.
/// Everything but the data folder and database comes from ASP.NET Core configuration (appsettings.json,
/// environment, or "--Section:Key=value" on the command line), so the defaults here can be changed without code.
/// </summary>
public sealed record ServerSettings
{
    /// <summary>Folder of the embedded SQLite database (also used when <see cref="PostgresConnectionString"/> is set, for nothing else).</summary>
    public required string DataDir { get; init; }

    /// <summary>A PostgreSQL connection string; null for the embedded SQLite database.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Whether plain HTTP may listen on an address other than loopback (for a server behind a TLS-ending proxy).</summary>
    public bool AllowPlainHttp { get; init; }

    public TimeSpan CacheRefreshInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>How long players' clients and proxies may keep a fetched plan before asking again.</summary>
    public int FetchMaxAgeSeconds { get; init; } = 30;

    public int FetchPermits { get; init; } = 600;
    public TimeSpan FetchWindow { get; init; } = TimeSpan.FromSeconds(10);
    public int PushPermits { get; init; } = 30;
    public TimeSpan PushWindow { get; init; } = TimeSpan.FromSeconds(60);
    public int ReadPermits { get; init; } = 300;
    public TimeSpan ReadWindow { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Addresses of the load balancers or proxies whose X-Forwarded-For header names the real client (for the fetch
    /// limit per client address). Empty: the header is ignored, so a client cannot pick its own address.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> KnownProxies { get; init; } = [];

    /// <summary>Largest push body accepted, in bytes.</summary>
    public const int MaxPushBodyBytes = 64 * 1024;

    /// <summary>Fills the tunable members from configuration, keeping the defaults for what it leaves out.</summary>
    public ServerSettings WithConfiguration(IConfiguration config)
    {
        var s = this;
        var cache = config.GetSection("Cache");
        var fetch = config.GetSection("Fetch");
        var limits = config.GetSection("RateLimits");
        return s with
        {
            CacheRefreshInterval = TimeSpan.FromMilliseconds(Positive(cache, "RefreshMilliseconds", (int)s.CacheRefreshInterval.TotalMilliseconds)),
            FetchMaxAgeSeconds = Positive(fetch, "MaxAgeSeconds", s.FetchMaxAgeSeconds, allowZero: true),
            FetchPermits = Positive(limits, "FetchPermits", s.FetchPermits),
            FetchWindow = TimeSpan.FromSeconds(Positive(limits, "FetchWindowSeconds", (int)s.FetchWindow.TotalSeconds)),
            PushPermits = Positive(limits, "PushPermits", s.PushPermits),
            PushWindow = TimeSpan.FromSeconds(Positive(limits, "PushWindowSeconds", (int)s.PushWindow.TotalSeconds)),
            ReadPermits = Positive(limits, "ReadPermits", s.ReadPermits),
            ReadWindow = TimeSpan.FromSeconds(Positive(limits, "ReadWindowSeconds", (int)s.ReadWindow.TotalSeconds)),
            KnownProxies = config["Proxy:KnownProxies"] is { Length: > 0 } proxies ? Addresses(proxies) : s.KnownProxies,
        };
    }

    static List<System.Net.IPAddress> Addresses(string list) =>
        list.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(a =>
            System.Net.IPAddress.TryParse(a, out var ip)
                ? ip
                : throw new ServerStartException($"Proxy:KnownProxies holds '{a}', which is no IP address; list the proxies' addresses separated by ';'.")).ToList();

    static int Positive(IConfigurationSection section, string key, int fallback, bool allowZero = false)
    {
        var text = section[key];
        if (text is null)
        {
            return fallback;
        }
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || (n == 0 && !allowZero))
        {
            throw new ServerStartException($"The setting {section.Path}:{key} is '{text}'; it must be a whole number{(allowZero ? "" : " above 0")}.");
        }
        return n;
    }
}
