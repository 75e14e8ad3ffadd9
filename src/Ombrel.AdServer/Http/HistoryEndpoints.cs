using System.Globalization;
using Ombrel.AdServer.Audit;
using Ombrel.AdServer.Cache;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Http;

/// <summary>
/// GET api/apps/{id}/{platform}/versions (a token that may read the app) lists its versions a page at a time with
/// their times and labels; POST api/apps/{id}/{platform}/rollback/{version} (a token that may push the app) serves
/// an earlier version again as a new one.
/// </summary>
public static class HistoryEndpoints
{
    public const int MaxPage = 100;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/apps/{id}/{platform}/versions", ListAsync)
            .WithName("ListVersions")
            .WithSummary("A page of the app's versions, oldest first; needs a token that may read the app.")
            .Produces<VersionList>()
            .NeedsToken()
            .ProducesProblem(StatusCodes.Status404NotFound)
            .RequireRateLimiting(RateLimits.ReadPolicy);
        app.MapPost("/api/apps/{id}/{platform}/rollback/{version}", RollbackAsync)
            .WithName("Rollback")
            .WithSummary("Serves an earlier version again, stored as the newest version; needs the app's push token.")
            .Produces<PushAnswer>()
            .NeedsToken()
            .ProducesProblem(StatusCodes.Status404NotFound)
            .RequireRateLimiting(RateLimits.PushPolicy);
    }

    static async Task<IResult> ListAsync(string id, string platform, string? after, string? limit, IAdStore store, TokenAuthenticator tokens, HttpContext context)
    {
        if (RequestChecks.AppAndPlatform("id", id, "platform", platform) is { } bad)
        {
            return bad;
        }
        var (token, refused) = await tokens.RequireAsync(context, Access.Read, id, platform);
        if (refused is not null)
        {
            return refused;
        }
        if (Paging.Read(after, limit, MaxPage) is not ({ } from, { } count))
        {
            return Paging.Invalid(MaxPage);
        }
        // One more than asked tells whether there is a next page.
        var versions = await store.ListAsync(id, platform, from, count + 1, context.RequestAborted);
        if (versions.Count == 0 && from == 0)
        {
            return Problems.NoPlan(id, platform);
        }
        var page = versions.Take(count).ToList();
        var labels = await LabelsFor(token!, page, store, context.RequestAborted);
        var shares = page.Count == 0 ? new Dictionary<int, IReadOnlyList<VariantShare>>()
            : await store.VariantSharesAsync(id, platform, from, page[^1].Version, context.RequestAborted);
        return Results.Json(new VersionList(id, platform,
            page.Select(v => new VersionEntry(v.Version, v.CreatedAt, labels(v), v.Hash, v.RolledBackFrom,
                shares.TryGetValue(v.Version, out var variants) ? variants : OneVariant)).ToList(),
            versions.Count > count ? page[^1].Version : null));
    }

    /// <summary>
    /// An admin sees every label. A reader of one app sees the labels of that app's own tokens; a version made with
    /// an admin token says only "admin", since the admins' token names are not the app's business.
    /// </summary>
    static async Task<Func<StoredVersion, string>> LabelsFor(TokenRecord reader, List<StoredVersion> page, IAdStore store, CancellationToken ct)
    {
        if (reader.Scope == TokenScope.Admin)
        {
            return v => v.Label;
        }
        var admins = (await store.TokensAsync(ct)).Where(t => t.Scope == TokenScope.Admin).Select(t => t.Id).ToHashSet();
        return v => v.TokenId is { } by && admins.Contains(by) ? TokenScope.Admin.Name() : v.Label;
    }

    static async Task<IResult> RollbackAsync(string id, string platform, string version, HttpContext context,
        TokenAuthenticator tokens, IAdStore store, FetchCache cache, TimeProvider time, ServerMetrics metrics, AuditLog audit, ILoggerFactory logs)
    {
        var (_, unauthenticated) = await tokens.AuthenticateAsync(context);
        if (unauthenticated is not null)
        {
            return unauthenticated;
        }
        if (RequestChecks.AppAndPlatform("id", id, "platform", platform) is { } bad)
        {
            return bad;
        }
        if (!int.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1)
        {
            return Problems.Invalid("version", "must be a version number from 1");
        }
        var (token, refused) = await tokens.RequireAsync(context, Access.Push, id, platform);
        if (refused is not null)
        {
            return refused;
        }
        var plan = await store.RollbackPlanAsync(id, platform, number, token!.Label, time.GetUtcNow(), token.Id,
            audit.Entry(context, token, AuditActions.Rollback, id, platform, detail: $"to version {number}"), context.RequestAborted);
        if (plan is null)
        {
            return Problems.NotFound("No such version", $"{id} on {platform} has no version {number}; see its versions list.");
        }
        var served = cache.Offer(plan);
        var stored = plan.Version;
        metrics.VersionStored(AuditActions.Rollback);
        logs.CreateLogger(PushEndpoint.LogCategory).LogInformation("Stored version {Version} of {App} on {Platform} as a rollback to version {From}, with token {TokenId} ({Label})",
            stored.Version, id, platform, number, token.Id, token.Label);
        return Results.Json(new PushAnswer(stored.Version, stored.Hash, null, number, served.PlanFor(null).ETag), PushAnswer.JsonOptions);
    }

    /// <param name="Next">The "after" value of the next page; null on the last page.</param>
    public sealed record VersionList(string BundleIdentifier, string Platform, IReadOnlyList<VersionEntry> Versions, int? Next);

    /// <param name="Variants">The version's variants with their shares, in order; a version of one document has "A" at 100.</param>
    public sealed record VersionEntry(int Version, DateTimeOffset CreatedAt, string Label, string Hash, int? RolledBackFrom, IReadOnlyList<VariantShare> Variants);

    static readonly IReadOnlyList<VariantShare> OneVariant = [new(VariantSet.FirstName, 100)];
}
