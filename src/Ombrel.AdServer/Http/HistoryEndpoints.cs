using System.Globalization;
using Ombrel.AdServer.Cache;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Http;

/// <summary>
/// GET api/apps/{id}/{platform}/versions lists every version with its time and the label of the token that made it;
/// POST api/apps/{id}/{platform}/rollback/{version} (token required) serves an earlier version again as a new one.
/// </summary>
public static class HistoryEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/apps/{id}/{platform}/versions", ListAsync)
            .WithName("ListVersions")
            .WithSummary("Every version of the app's plan, oldest first.")
            .Produces<VersionList>()
            .ProducesValidationProblem()
            .ProducesProblem(StatusCodes.Status404NotFound)
            .RequireRateLimiting(RateLimits.FetchPolicy);
        app.MapPost("/api/apps/{id}/{platform}/rollback/{version}", RollbackAsync)
            .WithName("Rollback")
            .WithSummary("Serves an earlier version again, stored as the newest version; needs the app's push token.")
            .Produces<PushAnswer>()
            .ProducesValidationProblem()
            .ProducesProblem(StatusCodes.Status401Unauthorized)
            .ProducesProblem(StatusCodes.Status403Forbidden)
            .ProducesProblem(StatusCodes.Status404NotFound)
            .RequireRateLimiting(RateLimits.PushPolicy);
    }

    static async Task<IResult> ListAsync(string id, string platform, IAdStore store, HttpContext context)
    {
        if (RequestChecks.AppAndPlatform("id", id, "platform", platform) is { } bad)
        {
            return bad;
        }
        var versions = await store.ListAsync(id, platform, context.RequestAborted);
        if (versions.Count == 0)
        {
            return Problems.NoPlan(id, platform);
        }
        return Results.Json(new VersionList(id, platform, versions.Select(v =>
            new VersionEntry(v.Version, v.CreatedAt, v.Label, v.Hash, v.RolledBackFrom)).ToList()));
    }

    static async Task<IResult> RollbackAsync(string id, string platform, string version, HttpContext context,
        TokenAuthenticator tokens, IAdStore store, FetchCache cache, TimeProvider time, ILoggerFactory logs)
    {
        var token = await tokens.AuthenticateAsync(context);
        if (token is null)
        {
            return Problems.Unauthenticated(context);
        }
        if (RequestChecks.AppAndPlatform("id", id, "platform", platform) is { } bad)
        {
            return bad;
        }
        if (!int.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1)
        {
            return Problems.Invalid("version", "must be a version number from 1");
        }
        if (!TokenAuthenticator.MayChange(token, id, platform))
        {
            return Problems.Forbidden(id, platform);
        }
        var stored = await store.RollbackAsync(id, platform, number, token.Label, time.GetUtcNow(), context.RequestAborted);
        if (stored is null)
        {
            return Problems.NotFound("No such version", $"{id} on {platform} has no version {number}; see its versions list.");
        }
        cache.Offer(stored);
        logs.CreateLogger(PushEndpoint.LogCategory).LogInformation("Stored version {Version} of {App} on {Platform} as a rollback to version {From}, with token {TokenId} ({Label})",
            stored.Version, id, platform, number, token.Id, token.Label);
        return Results.Json(new PushAnswer(stored.Version, stored.Hash, null, number), PushAnswer.JsonOptions);
    }

    public sealed record VersionList(string BundleIdentifier, string Platform, IReadOnlyList<VersionEntry> Versions);

    public sealed record VersionEntry(int Version, DateTimeOffset CreatedAt, string Label, string Hash, int? RolledBackFrom);
}
