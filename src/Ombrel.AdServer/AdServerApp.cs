/*
 * Assembles the ad server's web application and returns it built but not started. Create settles
 * the settings and listen addresses first, then binds each options section, registers services,
 * builds the app and adds middleware and endpoints. That order is needed: the service collection
 * is closed once the app is built, and middleware runs in the order it is added. A setting that
 * cannot be read or fails its checks leaves Bind as a ServerStartException, before any store is
 * opened. OpenStore picks the database from the settings alone.
 */
using System.ComponentModel.DataAnnotations;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Ombrel.AdServer.Cache;
using Ombrel.AdServer.Http;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer;

/// <summary>Builds the server: its store, cache, endpoints, limits, health checks and API description.</summary>
public static class AdServerApp
{
    /// <param name="hostArgs">What ASP.NET Core reads itself: --urls, --Section:Key=value settings.</param>
    public static WebApplication Create(ServerSettings settings, string[] hostArgs, TimeProvider? time = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = hostArgs,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // A start that fails (a port in use, a database that does not answer) is told in one line by the program;
        // the host would log the same failure again with its whole stack.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        settings = settings.WithConfiguration(builder.Configuration);
        var urls = ListenAddressCheck.ConfiguredUrls(builder.Configuration);
        // With no address configured, the default goes both to the host and into the list, so the
        // check below judges the address that will really be used.
        if (urls.Count == 0)
        {
            builder.WebHost.UseUrls(ListenAddressCheck.DefaultUrl);
            urls.Add(ListenAddressCheck.DefaultUrl);
        }
        ListenAddressCheck.Check(urls, settings.AllowPlainHttp);

        var limits = Bind<ConnectionLimitOptions>(builder, ConnectionLimitOptions.Section);
        // The result is dropped here, as for the cache and retention options, but the call still
        // counts: it validates the section now and registers the options for injection.
        Bind<RateLimitOptions>(builder, RateLimitOptions.Section);
        var fetch = Bind<FetchOptions>(builder, FetchOptions.Section);
        Bind<CacheOptions>(builder, CacheOptions.Section);
        var proxies = Bind<ProxyOptions>(builder, ProxyOptions.Section).Addresses();
        var metrics = Bind<MetricsOptions>(builder, MetricsOptions.Section);
        var description = Bind<ApiDescriptionOptions>(builder, ApiDescriptionOptions.Section);
        Bind<RetentionOptions>(builder, RetentionOptions.Section);
        var keyCertificate = Admin.KeyRingProtection.Load(Bind<Admin.KeyRingOptions>(builder, Admin.KeyRingOptions.Section));
        if (keyCertificate is null)
        {
            // Said once at start (below) with how to set it, instead of the framework's warning for every key it makes.
            builder.Logging.AddFilter(Admin.KeyRingProtection.FrameworkKeyManagerCategory, LogLevel.Error);
        }
        builder.WebHost.ConfigureKestrel(k => ApplyLimits(k.Limits, limits));

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(time ?? TimeProvider.System);
        // Opened here rather than on first use, so an exception from the store's constructor ends
        // Create. Registering through a factory lets the container dispose the store once it has
        // been resolved; a ready instance would be left to the caller. AdminSession's key
        // repository casts this service to SqlAdStore, so a wrapper registered here would break
        // it.
        var store = OpenStore(settings);
        services.AddSingleton<IAdStore>(_ => store);
        services.AddSingleton<FetchCache>();
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<TokenAuthenticator>();
        services.AddSingleton<Audit.AuditLog>();
        services.AddSingleton<CacheRefresher>();
        services.AddSingleton<Plans.PlanEditor>();
        // Hands the host the singleton registered above, so classes that inject CacheRefresher
        // reach the running instance. The generic overload would create a second one.
        services.AddHostedService(sp => sp.GetRequiredService<CacheRefresher>());
        services.AddHostedService<VersionRetention>();
        services.AddProblemDetails();
        services.AddExceptionHandler<RequestBodyExceptionHandler>();
        services.AddExceptionHandler<DatabaseExceptionHandler>();
        services.AddOpenApi(o => OpenApiDescription.Configure(o, description.PublicUrl is { Length: > 0 } url ? url : null));
        services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database", tags: ["ready"]);
        RateLimits.Add(services);
        Events.EventEndpoints.Add(services, Bind<Events.EventOptions>(builder, Events.EventOptions.Section));
        Admin.AdminSession.Add(services, keyCertificate);

        var app = builder.Build();
        Admin.KeyRingProtection.LogAtStart(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(Admin.KeyRingProtection).FullName!), keyCertificate);
        // Added ahead of the rate limiter and endpoints so they see the client's address and
        // scheme instead of the proxy's. The scheme also decides whether the admin cookies are
        // marked Secure, as their policy follows the request.
        if (proxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            // Only the configured proxies are believed; the framework would otherwise trust any loopback sender.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }
            app.UseForwardedHeaders(forwarded);
        }
        // Goes before the rate limiter and endpoints because it catches only what is thrown
        // further down the pipeline.
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseRateLimiter();
        FetchEndpoint.Map(app, fetch);
        PushEndpoint.Map(app);
        HistoryEndpoints.Map(app);
        AuditEndpoint.Map(app);
        RetentionEndpoints.Map(app);
        VersionEndpoints.Map(app);
        MetricsEndpoint.Map(app, metrics);
        Events.EventEndpoints.Map(app);
        Events.ReportEndpoint.Map(app);
        Admin.AdminPage.Map(app);
        // The predicate rejects every check, so this answers healthy whenever the process can
        // respond. A database outage shows only at /health/ready, which runs the checks tagged
        // "ready".
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = c => c.Tags.Contains("ready") });
        app.MapOpenApi();
        return app;
    }

    public static IAdStore OpenStore(ServerSettings settings) => settings.PostgresConnectionString is { } db
        ? new PostgresAdStore(db)
        : new SqliteAdStore(settings.DataDir);

    static void ApplyLimits(KestrelServerLimits k, ConnectionLimitOptions o)
    {
        k.MaxConcurrentConnections = o.MaxConnections;
        // Kestrel counts upgraded connections, such as WebSockets, apart from ordinary ones. A
        // maximum of 100 therefore allows 100 of each, up to 200 together.
        k.MaxConcurrentUpgradedConnections = o.MaxConnections;
        k.RequestHeadersTimeout = TimeSpan.FromSeconds(o.RequestHeadersTimeoutSeconds);
        k.KeepAliveTimeout = TimeSpan.FromSeconds(o.KeepAliveTimeoutSeconds);
        k.MinRequestBodyDataRate = new MinDataRate(o.MinBodyBytesPerSecond, TimeSpan.FromSeconds(o.BodyGraceSeconds));
        k.MaxRequestHeadersTotalSize = o.MaxRequestHeadersBytes;
        k.MaxRequestBodySize = 1024 * 1024;
    }

    /// <summary>
    /// Binds an options class to its section, checked at once (so Create fails with one line naming the setting)
    /// and registered with ValidateOnStart for whatever reads it through the options pattern.
    /// </summary>
    static T Bind<T>(WebApplicationBuilder builder, string section)
        where T : class, new()
    {
        var config = builder.Configuration.GetSection(section);
        T value;
        try
        {
            // A section that is absent yields null, and the class's own defaults stand in; they go
            // through the same validation.
            value = config.Get<T>() ?? new T();
        }
        catch (InvalidOperationException e)
        {
            throw new ServerStartException($"A setting under {section} cannot be read: {e.Message}");
        }
        var results = new List<ValidationResult>();
        // Without validateAllProperties only [Required] would be checked, and range attributes
        // would be ignored.
        if (!Validator.TryValidateObject(value, new ValidationContext(value), results, validateAllProperties: true))
        {
            throw new ServerStartException(string.Join(" ", results.Select(r =>
                $"The setting {section}:{r.MemberNames.FirstOrDefault()} is '{config[r.MemberNames.FirstOrDefault() ?? ""]}': {r.ErrorMessage}")));
        }
        // Binds the section a second time for the container, so injected options are a different
        // object from the one returned. Changing the returned value does not reach them.
        builder.Services.AddOptions<T>().Bind(config).ValidateDataAnnotations().ValidateOnStart();
        return value;
    }
}
