/*
 * Takes one pushed document through a fixed chain of checks and, unless the caller asked only for
 * a check, stores it and hands the stored version to the fetch cache. Map registers the route and
 * HandleAsync does the work, returning at the first step that fails, so nothing is stored until
 * token, query, form, document, access right and event key have passed. ReadBodyAsync bounds how
 * much of a body is held in memory before the form is parsed. The class keeps no state; the store,
 * cache and other services arrive as handler parameters.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Mvc;
using Ombrel.AdServer.Audit;
using Ombrel.AdServer.Cache;
using Ombrel.AdServer.Documents;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Http;

/// <summary>
/// POST api/push-app-data.php, form field "data": the mediator's pushed document. Checked strictly, translated
/// into the fetched document and stored as the app's next version; "?validate_only=1" checks and stores nothing.
/// The answer is {"version": N, "hash": "..."}, which the game's push tool prints.
/// </summary>
public static class PushEndpoint
{
    public const string Path = "/api/push-app-data.php";

    /// <summary>The log category of every stored version, whether pushed or rolled back to.</summary>
    public const string LogCategory = "Ombrel.AdServer.Pushes";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(Path, HandleAsync)
            .WithName("PushAppData")
            .WithSummary("Stores a pushed document (form field \"data\") as the app's next version; needs the app's push token.")
            .DescribesBody<PushForm>("application/x-www-form-urlencoded")
            .Produces<PushAnswer>()
            .NeedsToken()
            .ProducesProblem(StatusCodes.Status413PayloadTooLarge)
            .ProducesProblem(StatusCodes.Status415UnsupportedMediaType)
            .ProducesProblem(StatusCodes.Status429TooManyRequests)
            .RequireRateLimiting(RateLimits.PushPolicy);
    }

    static async Task<IResult> HandleAsync(HttpContext context, [FromQuery(Name = "validate_only")] string? validateOnly,
        TokenAuthenticator tokens, IAdStore store, FetchCache cache, TimeProvider time, ServerMetrics metrics, AuditLog audit, ILoggerFactory logs,
        Events.EventKeyAuthenticator eventKeys)
    {
        // Only the token's identity is settled here. Whether it may push to this app has to wait
        // until the document is parsed, because the app and platform are named inside it.
        var (token, refused) = await tokens.AuthenticateAsync(context);
        if (refused is not null)
        {
            return refused;
        }
        bool checkOnly;
        switch (validateOnly)
        {
            case null or "0" or "false":
                checkOnly = false;
                break;
            case "1" or "true":
                checkOnly = true;
                break;
            // An unknown value such as "yes" is refused rather than read as false, which would
            // store a version for a caller who wanted only a check.
            default:
                return Problems.Invalid("validate_only", "must be 1 or 0");
        }
        // Parameters after the semicolon are dropped, so "application/x-www-form-urlencoded;
        // charset=utf-8" passes. A missing Content-Type leaves null, which fails the comparison
        // and gets 415.
        var mediaType = context.Request.ContentType?.Split(';')[0].Trim();
        if (!string.Equals(mediaType, "application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return Results.Problem(statusCode: StatusCodes.Status415UnsupportedMediaType, title: "The push must be a form",
                detail: "Send the document as the form field \"data\" with Content-Type application/x-www-form-urlencoded.");
        }
        var body = await ReadBodyAsync(context);
        if (body is null)
        {
            return Results.Problem(statusCode: StatusCodes.Status413PayloadTooLarge, title: "The push is too large",
                detail: $"A push body may be at most {ServerSettings.MaxPushBodyBytes} bytes.");
        }
        var (fields, badField, formError) = FormBody.Parse(body);
        if (fields is null)
        {
            return Problems.Invalid(badField!, formError!);
        }
        // The unknown field's own name becomes the error's field path, but a name longer than 64
        // characters is replaced by "form" to keep the answer short.
        if (fields.Keys.FirstOrDefault(k => k != "data") is { } extra)
        {
            return Problems.Invalid(extra.Length <= 64 ? extra : "form", "unknown form field; the push has the single field \"data\"");
        }
        if (!fields.TryGetValue("data", out var json) || json.Length == 0)
        {
            return Problems.Invalid("data", "required: the pushed document as JSON");
        }
        var validation = PushValidator.Validate(json);
        if (!validation.IsValid)
        {
            return Problems.Invalid(validation.Errors);
        }
        var document = validation.Document!;
        // The right is checked against the app and platform the document names, so a token for one
        // app cannot store a version for another. This must stay ahead of the event key check and
        // the store.
        if (TokenAuthenticator.Refuse(token!, Access.Push, document.BundleIdentifier, document.Platform) is { } forbidden)
        {
            return forbidden;
        }
        // A document without an event key skips this check. With one, a non-null result is the
        // text of the fault, reported under the event key's member name.
        if (document.EventKey is { } eventKey
            && await eventKeys.FaultInPlanAsync(eventKey, document.BundleIdentifier, document.Platform, context.RequestAborted) is { } keyFault)
        {
            return Problems.Invalid(PushedDocument.EventKeyMember, keyFault);
        }
        var fetched = FetchedDocumentWriter.Write(document);
        // The hash covers the bytes as written here, before a version number exists, so a
        // validate-only push and a real push of the same document go through the same computation.
        var hash = FetchedDocumentWriter.Hash(fetched);
        // This comes after the last check, so a validate-only push is refused for the same reasons
        // as a real one.
        if (checkOnly)
        {
            return Results.Json(new PushAnswer(null, hash, true), PushAnswer.JsonOptions);
        }
        var fetchedText = System.Text.Encoding.UTF8.GetString(fetched);
        var stored = await store.AppendPlanAsync(
            new NewVersion(document.BundleIdentifier, document.Platform, time.GetUtcNow(), token!.Label, hash, json, fetchedText, token.Id)
            {
                Audit = audit.Entry(context, token, AuditActions.Push, document.BundleIdentifier, document.Platform, hash),
            },
            context.RequestAborted);
        var number = stored.Version.Version;
        // The cache is offered the version only after the store has accepted and numbered it. The
        // entry it returns supplies the ETag for the answer.
        var served = cache.Offer(stored);
        metrics.VersionStored(AuditActions.Push);
        logs.CreateLogger(LogCategory).LogInformation("Stored version {Version} of {App} on {Platform}, pushed with token {TokenId} ({Label})",
            number, document.BundleIdentifier, document.Platform, token.Id, token.Label);
        return Results.Json(new PushAnswer(number, hash, null, ETag: served.PlanFor(null).ETag), PushAnswer.JsonOptions);
    }

    /// <summary>The whole body, or null when it is longer than the limit.</summary>
    static async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        const int limit = ServerSettings.MaxPushBodyBytes;
        // This refuses a declared oversize body without reading it. With no Content-Length, as in
        // a chunked request, the comparison with null is false and the loop below enforces the
        // limit.
        if (context.Request.ContentLength > limit)
        {
            return null;
        }
        // The one spare byte tells a full body from an oversize one. A body of exactly the limit
        // leaves a byte free, so the next read returns 0 and the body is returned; one byte more
        // fills the buffer, ends the loop and gives null.
        var buffer = new byte[limit + 1];
        var n = 0;
        while (n < buffer.Length)
        {
            var read = await context.Request.Body.ReadAsync(buffer.AsMemory(n), context.RequestAborted);
            if (read == 0)
            {
                return buffer[..n];
            }
            n += read;
        }
        return null;
    }

    /// <summary>The form a push sends, for the API description.</summary>
    public sealed record PushForm(string data);
}
