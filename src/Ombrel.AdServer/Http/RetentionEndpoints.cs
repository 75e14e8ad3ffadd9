/*
 * Removes stored versions for administrators, either selectively by prune or all at once by
 * deleting the app. Both handlers first require an admin token, then check the app and platform,
 * and only then touch the store, passing an audit entry along with the change. PruneAsync turns
 * its two optional rules into numbers through Number, which gathers faults in a shared dictionary.
 * DeleteAsync also drops the app from the fetch cache once the store has deleted it.
 */
using System.Globalization;
using Ombrel.AdServer.Audit;
using Ombrel.AdServer.Cache;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Http;

/// <summary>
/// Admin only. POST api/apps/{id}/{platform}/prune?keep=N&amp;older_than_days=D removes old versions (never the current
/// one): those past the newest N and older than D days, each rule only when given. DELETE api/apps/{id}/{platform}
/// removes an app with every version; fetches answer 404 for it at once, on every instance.
/// </summary>
public static class RetentionEndpoints
{
    /// <summary>
    /// RateLimits keys a window by policy and token, not by route, so prunes and deletes spend the
    /// same permits as pushes made with the same token.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/api/apps/{id}/{platform}/prune", PruneAsync)
            .WithName("PruneVersions")
            .WithSummary("Removes the app's old versions, never the current one: those past the newest keep and older than older_than_days "
                + "(give one or both; a version stays when either rule keeps it). Needs an admin token.")
            .Produces<PruneAnswer>()
            .NeedsToken()
            .ProducesProblem(StatusCodes.Status404NotFound)
            .ProducesProblem(StatusCodes.Status429TooManyRequests)
            .RequireRateLimiting(RateLimits.PushPolicy);
        app.MapDelete("/api/apps/{id}/{platform}", DeleteAsync)
            .WithName("DeleteApp")
            .WithSummary("Deletes the app on the platform with all its versions; its fetch answers 404 from then on. Needs an admin token.")
            .Produces(StatusCodes.Status204NoContent)
            .NeedsToken()
            .ProducesProblem(StatusCodes.Status404NotFound)
            .ProducesProblem(StatusCodes.Status429TooManyRequests)
            .RequireRateLimiting(RateLimits.PushPolicy);
    }

    /// <param name="Removed">How many versions went.</param>
    public sealed record PruneAnswer(int Removed, int CurrentVersion);

    /// <summary>
    /// Both rules arrive as text, so that a malformed number gets an answer naming its field and an
    /// absent one can be told from a bad one.
    /// </summary>
    static async Task<IResult> PruneAsync(string id, string platform, string? keep, [Microsoft.AspNetCore.Mvc.FromQuery(Name = "older_than_days")] string? olderThanDays, HttpContext context,
        TokenAuthenticator tokens, IAdStore store, TimeProvider time, AuditLog audit)
    {
        var (token, refused) = await tokens.RequireAsync(context, Access.Admin);
        if (refused is not null)
        {
            return refused;
        }
        if (RequestChecks.AppAndPlatform("id", id, "platform", platform) is { } bad)
        {
            return bad;
        }
        // Faults are collected rather than returned one by one, so a request with both values
        // wrong hears of both at once.
        var errors = new Dictionary<string, string[]>();
        int? keepNewest = Number(keep, "keep", 1, errors);
        int? days = Number(olderThanDays, "older_than_days", 0, errors);
        // This looks at the raw texts, not the parsed numbers. With keep=abc the parsed number is
        // null too, but the message Number has already set for it must not be replaced by this
        // one.
        if (keep is null && olderThanDays is null)
        {
            errors["keep"] = ["give keep (how many of the newest versions stay) or older_than_days, or both"];
        }
        if (errors.Count > 0)
        {
            return Problems.Invalid(errors);
        }
        // An app that has no head, or whose head is marked removed, gets 404. Otherwise the head's
        // version is what the answer reports as the current one.
        if (await store.HeadAsync(id, platform, context.RequestAborted) is not { Removed: false } head)
        {
            return Problems.NoPlan(id, platform);
        }
        DateTimeOffset? before = days is { } d ? time.GetUtcNow().AddDays(-d) : null;
        // A rule that was not given reaches the store as null. The audit detail shows it as a
        // dash: keep=5 alone is recorded as "keep 5, older than -".
        var removed = await store.PruneAsync(id, platform, keepNewest, before,
            audit.Entry(context, token!, AuditActions.Prune, id, platform, detail: $"keep {keep ?? "-"}, older than {(days is null ? "-" : days + " days")}"),
            context.RequestAborted);
        return Results.Json(new PruneAnswer(removed, head.Version));
    }

    /// <summary>
    /// Null means either absent or faulty; only an entry in errors tells them apart, so callers
    /// must look there before using the result.
    /// </summary>
    static int? Number(string? text, string field, int min, Dictionary<string, string[]> errors)
    {
        if (text is null)
        {
            return null;
        }
        // NumberStyles.None accepts digits only, so "-1", "+5" and " 5" fail, as does
        // "3000000000", which overflows an int. The minimum then refuses keep=0 but lets
        // older_than_days=0 through.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min)
        {
            return n;
        }
        errors[field] = [$"must be a whole number from {min}"];
        return null;
    }

    static async Task<IResult> DeleteAsync(string id, string platform, HttpContext context, TokenAuthenticator tokens, IAdStore store,
        FetchCache cache, AuditLog audit, ILoggerFactory logs)
    {
        var (token, refused) = await tokens.RequireAsync(context, Access.Admin);
        if (refused is not null)
        {
            return refused;
        }
        if (RequestChecks.AppAndPlatform("id", id, "platform", platform) is { } bad)
        {
            return bad;
        }
        // Null from the store means there was nothing to delete, which becomes 404, and neither
        // the cache nor the log is touched.
        if (await store.DeleteAppAsync(id, platform, audit.Entry(context, token!, AuditActions.DeleteApp, id, platform, detail: "every version removed"),
            context.RequestAborted) is not { } deleted)
        {
            return Problems.NoPlan(id, platform);
        }
        // The cache is cleared only after the delete has succeeded, using the version number the
        // store returned for it.
        cache.Remove(id, platform, deleted.Version);
        logs.CreateLogger(PushEndpoint.LogCategory).LogInformation("Deleted {App} on {Platform} with every version, with token {TokenId} ({Label})",
            id, platform, token!.Id, token.Label);
        return Results.NoContent();
    }
}
