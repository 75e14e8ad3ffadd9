using Microsoft.AspNetCore.Mvc;
using Ombrel.AdServer.Cache;

namespace Ombrel.AdServer.Http;

/// <summary>
/// GET api/fetch-app-data.php?b_id=ID&amp;platform=Google|Apple: the plan the mediator reads at start-up.
/// Served from the cache only; no token needed. With "&amp;install=ID" the install gets its variant of the plan.
/// </summary>
public static class FetchEndpoint
{
    public const string Path = "/api/fetch-app-data.php";

    public static void Map(IEndpointRouteBuilder app, FetchOptions options)
    {
        var cacheControl = $"public, max-age={options.MaxAgeSeconds}";
        // HEAD answers as GET does, headers only (Kestrel drops the body); a client can check the ETag cheaply.
        app.MapMethods(Path, [HttpMethods.Get, HttpMethods.Head], ([FromQuery(Name = "b_id")] string? bundleId, [FromQuery(Name = "platform")] string? platform,
            [FromQuery(Name = "install")] string? install, FetchCache cache) =>
        {
            if (RequestChecks.AppAndPlatform("b_id", bundleId, "platform", platform) is { } bad)
            {
                return bad;
            }
            if (install is not null && !RequestChecks.IsInstallId(install))
            {
                return Problems.Invalid("install", RequestChecks.InstallIdRule);
            }
            return cache.TryGet(bundleId!, platform!, install, out var plan)
                ? new PlanResult(plan, cacheControl)
                : Problems.NoPlan(bundleId!, platform!);
        })
        .WithName("FetchAppData")
        .WithSummary("The app's ad plan as the mediator reads it, with an ETag; 304 for a matching If-None-Match. "
            + "With install, the variant of the plan that this install is given (the answer's \"variant\"); without it, the first variant.")
        .Produces(StatusCodes.Status200OK, contentType: "application/json")
        .Produces(StatusCodes.Status304NotModified)
        .ProducesValidationProblem()
        .ProducesProblem(StatusCodes.Status404NotFound)
        .ProducesProblem(StatusCodes.Status429TooManyRequests)
        .RequireRateLimiting(RateLimits.FetchPolicy);
    }
}
