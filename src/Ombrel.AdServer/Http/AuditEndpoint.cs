/*
 * Pages through the audit log by entry id: the Next of one answer is sent back as "after" to get
 * the following page. The admin token is checked before the paging values are read, and the store
 * is asked only once both hold.
 */
using Ombrel.AdServer.Audit;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Http;

/// <summary>GET api/audit?after=&amp;limit=: the audit log a page at a time, oldest first; admin tokens only.</summary>
public static class AuditEndpoint
{
    public const int MaxPage = 100;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/audit", ListAsync)
            .WithName("ListAudit")
            .WithSummary("A page of the audit log (pushes, rollbacks, share changes, token creation and revocation, pruning, deleted apps), oldest first; needs an admin token.")
            .Produces<AuditPage>()
            .NeedsToken()
            .ProducesProblem(StatusCodes.Status429TooManyRequests)
            .RequireRateLimiting(RateLimits.ReadPolicy);
    }

    static async Task<IResult> ListAsync(string? after, string? limit, IAdStore store, TokenAuthenticator tokens, HttpContext context)
    {
        var (_, refused) = await tokens.RequireAsync(context, Access.Admin);
        if (refused is not null)
        {
            return refused;
        }
        if (Paging.ReadLong(after, limit, MaxPage) is not ({ } from, { } count))
        {
            return Paging.Invalid(MaxPage);
        }
        // One entry more than the page is requested, only to learn whether another page follows.
        // With a limit of 100, 101 entries give a page of 100 and the 100th entry's id as Next;
        // 100 or fewer give null.
        var entries = await store.AuditAsync(from, count + 1, context.RequestAborted);
        var page = entries.Take(count).ToList();
        return Results.Json(new AuditPage(page, entries.Count > count ? page[^1].Id : null));
    }

    /// <param name="Next">The "after" value of the next page; null on the last page.</param>
    public sealed record AuditPage(IReadOnlyList<AuditEntry> Entries, long? Next);
}
