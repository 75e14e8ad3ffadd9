using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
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
        settings = settings.WithConfiguration(builder.Configuration);
        var urls = ListenAddressCheck.ConfiguredUrls(builder.Configuration);
        if (urls.Count == 0)
        {
            builder.WebHost.UseUrls(ListenAddressCheck.DefaultUrl);
            urls.Add(ListenAddressCheck.DefaultUrl);
        }
        ListenAddressCheck.Check(urls, settings.AllowPlainHttp);

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(time ?? TimeProvider.System);
        var store = OpenStore(settings);
        services.AddSingleton<IAdStore>(_ => store);
        services.AddSingleton<FetchCache>();
        services.AddSingleton<TokenAuthenticator>();
        services.AddSingleton<CacheRefresher>();
        services.AddSingleton<Plans.PlanEditor>();
        services.AddHostedService(sp => sp.GetRequiredService<CacheRefresher>());
        services.AddProblemDetails();
        services.AddExceptionHandler<DatabaseExceptionHandler>();
        services.AddOpenApi();
        services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database", tags: ["ready"]);
        RateLimits.Add(services, settings);

        var app = builder.Build();
        if (settings.KnownProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            // Only the configured proxies are believed; the framework would otherwise trust any loopback sender.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in settings.KnownProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }
            app.UseForwardedHeaders(forwarded);
        }
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseRateLimiter();
        FetchEndpoint.Map(app, settings);
        PushEndpoint.Map(app);
        HistoryEndpoints.Map(app);
        VersionEndpoints.Map(app);
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = c => c.Tags.Contains("ready") });
        app.MapOpenApi();
        return app;
    }

    public static IAdStore OpenStore(ServerSettings settings) => settings.PostgresConnectionString is { } db
        ? new PostgresAdStore(db)
        : new SqliteAdStore(settings.DataDir);
}
