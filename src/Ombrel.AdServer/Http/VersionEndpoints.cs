/*
 * Reads and compares stored versions, and creates new ones from a set of variants or from new
 * shares. Each handler begins with AuthorizeAsync, asking for read access to show or compare and
 * push access to store. The two reading handlers go straight to the store and shape its records
 * into the answer types below. The two writing handlers parse a bounded JSON body, leave the
 * change itself to PlanEditor, count a version only if one was stored, and turn the outcome into a
 * response through Answer.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Mvc;
using Ombrel.AdServer.Audit;
using Ombrel.AdServer.Plans;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Http;

/// <summary>
/// One version's documents, the difference of two versions, a version of several variants, and new shares for the
/// newest version's variants; all with the app's push token.
/// </summary>
public static class VersionEndpoints
{
    /// <summary>Largest body of a variants push: four documents of a push's size.</summary>
    public const int MaxVariantsBodyBytes = 4 * ServerSettings.MaxPushBodyBytes + 1024;

    /// <summary>
    /// Names come out in camel case, as "bundleIdentifier", and null members vanish, so a version
    /// that is not a rollback has no "rolledBackFrom" at all.
    /// </summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>
    /// All four routes use the push policy, so showing and comparing versions draws on the same
    /// window as a token's pushes.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/apps/{id}/{platform}/versions/{version}", GetAsync)
            .WithName("GetVersion")
            .WithSummary("One version with every variant's share, pushed document and served document; needs the app's push token.")
            .Produces<VersionDocument>()
            .NeedsToken()
            .ProducesProblem(StatusCodes.Status404NotFound)
            .RequireRateLimiting(RateLimits.PushPolicy);
        app.MapGet("/api/apps/{id}/{platform}/diff", DiffAsync)
            .WithName("CompareVersions")
            .WithSummary("The member-by-member difference of two versions (from, to), with field paths; needs a read token of the app.")
            .Produces<VersionDiff>()
            .NeedsToken()
            .ProducesProblem(StatusCodes.Status404NotFound)
            .RequireRateLimiting(RateLimits.PushPolicy);
        app.MapPost("/api/apps/{id}/{platform}/variants", PushVariantsAsync)
            .WithName("PushVariants")
            .WithSummary("Stores 1 to 4 variants, each a pushed document with a share in percent (adding up to 100), as the next version; "
                + "?validate_only=1 checks only. Needs the app's push token.")
            .DescribesBody<VariantsBody>("application/json")
            .Produces<PushAnswer>()
            .NeedsToken()
            .ProducesProblem(StatusCodes.Status413PayloadTooLarge)
            .ProducesProblem(StatusCodes.Status415UnsupportedMediaType)
            .ProducesProblem(StatusCodes.Status429TooManyRequests)
            .RequireRateLimiting(RateLimits.PushPolicy);
        app.MapPost("/api/apps/{id}/{platform}/shares", SetSharesAsync)
            .WithName("SetShares")
            .WithSummary("Stores the newest version's variants again with new shares, as the next version. Needs the app's push token.")
            .DescribesBody<SharesBody>("application/json")
            .Produces<PushAnswer>()
            .NeedsToken()
            .ProducesProblem(StatusCodes.Status429TooManyRequests)
            .RequireRateLimiting(RateLimits.PushPolicy);
    }

    /// <summary>The token's record when it may do <paramref name="access"/> on this app and platform, else the answer that refuses the request.</summary>
    static async Task<(TokenRecord? Token, IResult? Refusal)> AuthorizeAsync(HttpContext context, TokenAuthenticator tokens, string id, string platform, Access access)
    {
        // Authentication comes first, so a caller without a valid token gets that refusal before
        // any remark on the path. The app and platform are checked next, because Refuse compares
        // the token with them. Exactly one half of the returned pair is set, which is why callers
        // may use token! once the refusal is null.
        var (token, unauthenticated) = await tokens.AuthenticateAsync(context);
        if (unauthenticated is not null)
        {
            return (null, unauthenticated);
        }
        if (RequestChecks.AppAndPlatform("id", id, "platform", platform) is { } bad)
        {
            return (null, bad);
        }
        return TokenAuthenticator.Refuse(token!, access, id, platform) is { } refused ? (null, refused) : (token, null);
    }

    /// <summary>
    /// Digits only: "-1", "+3", " 3" and numbers too large for an int fail to parse, and "0" parses
    /// but is below the first version. Leading zeros pass, so "007" means 7.
    /// </summary>
    static bool TryVersion(string text, out int number) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number >= 1;

    static async Task<IResult> GetAsync(string id, string platform, string version, HttpContext context, TokenAuthenticator tokens, IAdStore store)
    {
        var (_, refusal) = await AuthorizeAsync(context, tokens, id, platform, Access.Read);
        if (refusal is not null)
        {
            return refusal;
        }
        // The route takes the version as plain text, so "abc" reaches this check and gets an error
        // naming the field instead of failing to match a route.
        if (!TryVersion(version, out var number))
        {
            return Problems.Invalid("version", "must be a version number from 1");
        }
        var v = await store.GetAsync(id, platform, number, context.RequestAborted);
        // The version and its variants are two separate reads. Either one coming back null gives
        // 404, which also covers a version that is removed between them.
        if (v is null || await store.VariantsAsync(id, platform, number, context.RequestAborted) is not { } set)
        {
            return NoVersion(id, platform, number);
        }
        return Results.Json(Describe(v, set), JsonOptions);
    }

    /// <summary>
    /// The stored texts are parsed into nodes so that they appear in the answer as nested JSON
    /// rather than as escaped strings. Text that is not valid JSON would throw here. The outer hash
    /// is the version's, the inner ones belong to the variants.
    /// </summary>
    public static VersionDocument Describe(StoredVersion v, VariantSet set) => new(v.App, v.Platform, v.Version, v.CreatedAt, v.Label, v.Hash, v.RolledBackFrom,
        set.Variants.Select(x => new VariantDocument(x.Name, x.Share, x.Hash, JsonNode.Parse(x.PushedJson), JsonNode.Parse(x.FetchedJson))).ToList());

    static IResult NoVersion(string id, string platform, int number) =>
        Problems.NotFound("No such version", $"{id} on {platform} has no version {number}; see its versions list.");

    static async Task<IResult> DiffAsync(string id, string platform, [FromQuery(Name = "from")] string? from, [FromQuery(Name = "to")] string? to,
        HttpContext context, TokenAuthenticator tokens, IAdStore store)
    {
        var (_, refusal) = await AuthorizeAsync(context, tokens, id, platform, Access.Read);
        if (refusal is not null)
        {
            return refusal;
        }
        var errors = new Dictionary<string, string[]>();
        // A missing value becomes the empty string, which TryVersion refuses, so absent and
        // malformed numbers share one message. Both sides are checked before answering.
        if (!TryVersion(from ?? "", out var a))
        {
            errors["from"] = ["required: a version number from 1"];
        }
        if (!TryVersion(to ?? "", out var b))
        {
            errors["to"] = ["required: a version number from 1"];
        }
        if (errors.Count > 0)
        {
            return Problems.Invalid(errors);
        }
        // The "from" side is looked up first, so when neither version exists the 404 names that
        // one. Equal numbers are allowed and load the same version twice.
        var left = await store.VariantsAsync(id, platform, a, context.RequestAborted);
        if (left is null)
        {
            return NoVersion(id, platform, a);
        }
        var right = await store.VariantsAsync(id, platform, b, context.RequestAborted);
        if (right is null)
        {
            return NoVersion(id, platform, b);
        }
        // "from" is the left side and "to" the right, so swapping the two in the query swaps the
        // sides of each difference.
        var changes = DocumentDiff.Compare(left, right).Select(c => new DiffLine(c.Variant, c.Path, c.Change, c.From, c.To)).ToList();
        return Results.Json(new VersionDiff(id, platform, a, b, changes), JsonOptions);
    }

    static async Task<IResult> PushVariantsAsync(string id, string platform, [FromQuery(Name = "validate_only")] string? validateOnly,
        HttpContext context, TokenAuthenticator tokens, PlanEditor editor, AuditLog audit, ServerMetrics metrics)
    {
        // The app is named in the path here, so the push right can be settled before any of the
        // body is read.
        var (token, refusal) = await AuthorizeAsync(context, tokens, id, platform, Access.Push);
        if (refusal is not null)
        {
            return refusal;
        }
        // Values outside this list are refused, since the call to PushAsync below treats
        // everything but "1" and "true" as a request to store.
        if (validateOnly is not (null or "0" or "1" or "true" or "false"))
        {
            return Problems.Invalid("validate_only", "must be 1 or 0");
        }
        var (root, bodyRefusal) = await JsonBody.ReadAsync(context, MaxVariantsBodyBytes);
        if (bodyRefusal is not null)
        {
            return bodyRefusal;
        }
        // Elements taken from a JsonDocument are valid only until it is disposed, so the work on
        // them, including the awaited push, stays inside this block.
        using (root)
        {
            var (variants, field, error) = PlanEditor.ReadVariants(root!.RootElement);
            if (variants is null)
            {
                return Problems.Invalid(field!, error!);
            }
            var change = await editor.PushAsync(id, platform, variants, token!.Label, token.Id, validateOnly is "1" or "true", context.RequestAborted,
                audit.Entry(context, token, AuditActions.Variants, id, platform));
            // Stored is null both for an invalid change and for a validate-only one, so neither is
            // counted as a stored version.
            if (change.Stored is not null)
            {
                metrics.VersionStored(AuditActions.Variants);
            }
            return Answer(change);
        }
    }

    static async Task<IResult> SetSharesAsync(string id, string platform, HttpContext context, TokenAuthenticator tokens, PlanEditor editor,
        AuditLog audit, ServerMetrics metrics)
    {
        var (token, refusal) = await AuthorizeAsync(context, tokens, id, platform, Access.Push);
        if (refusal is not null)
        {
            return refusal;
        }
        var (root, bodyRefusal) = await JsonBody.ReadAsync(context, 4096);
        if (bodyRefusal is not null)
        {
            return bodyRefusal;
        }
        using (root)
        {
            var body = root!.RootElement;
            // The kind is tested first because TryGetProperty and EnumerateObject throw on
            // anything but an object. The count refuses extra members and a repeated "shares":
            // {"shares": {}, "note": 1} has two members and fails. An empty shares object passes
            // and is left to the editor.
            if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("shares", out var sharesElement) || sharesElement.ValueKind != JsonValueKind.Object
                || body.EnumerateObject().Count() != 1)
            {
                return Problems.Invalid("shares", "required: the body {\"shares\": {\"NAME\": PERCENT, …}}");
            }
            // Names are compared exactly, so "a" and "A" are two variants.
            var shares = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in sharesElement.EnumerateObject())
            {
                // The kind is tested first because TryGetInt32 throws on a value that is not a
                // number, while 12.5 merely makes it return false. TryAdd catches a repeated name,
                // as in {"a": 50, "a": 50}, which would otherwise let one value silently win.
                // Range and sum are not examined here; the numbers go to SetSharesAsync as they
                // are.
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var n) || !shares.TryAdd(p.Name, n))
                {
                    return Problems.Invalid($"shares.{(p.Name.Length <= 64 ? p.Name : p.Name[..64])}", "must be a whole number of percent from 0 to 100, given once");
                }
            }
            var change = await editor.SetSharesAsync(id, platform, shares, token!.Label, token.Id, context.RequestAborted,
                audit.Entry(context, token, AuditActions.Shares, id, platform));
            if (change.Stored is not null)
            {
                metrics.VersionStored(AuditActions.Shares);
            }
            return Answer(change);
        }
    }

    /// <summary>
    /// Three outcomes: errors give a validation problem, a stored change gives its version, hash
    /// and ETag, and a valid change with nothing stored gives only the hash and "valid": true. The
    /// order matters, since without the first test an invalid change would fall through to the last
    /// case and be reported as valid.
    /// </summary>
    static IResult Answer(PlanChange change) => !change.IsValid
        ? Problems.Invalid(change.Errors)
        : change.Stored is { } stored
            ? Results.Json(new PushAnswer(stored.Version.Version, change.Hash!, null, ETag: change.ETag), PushAnswer.JsonOptions)
            : Results.Json(new PushAnswer(null, change.Hash!, true), PushAnswer.JsonOptions);

    public sealed record VersionDocument(string BundleIdentifier, string Platform, int Version, DateTimeOffset CreatedAt, string Label, string Hash,
        int? RolledBackFrom, IReadOnlyList<VariantDocument> Variants);

    /// <summary>A variant with its pushed document ("document") and the document fetches serve for it ("served").</summary>
    public sealed record VariantDocument(string Name, int Share, string Hash, JsonNode? Document, JsonNode? Served);

    /// <summary>
    /// From and To are the version numbers as parsed, so a query with from=007 is answered with 7.
    /// </summary>
    public sealed record VersionDiff(string BundleIdentifier, string Platform, int From, int To, IReadOnlyList<DiffLine> Changes);

    /// <summary>One difference; "change" is changed, added or removed, and "from" or "to" is left out on the side that lacks it.</summary>
    public sealed record DiffLine(string Variant, string Path, string Change, JsonNode? From, JsonNode? To);

    /// <summary>
    /// Only describes the body for the API description. The handler reads the JSON through
    /// PlanEditor.ReadVariants, so a change here does not alter what is accepted.
    /// </summary>
    public sealed record VariantsBody(IReadOnlyList<VariantBody> Variants);

    public sealed record VariantBody(string Name, int Share, JsonObject Document);

    /// <summary>
    /// Likewise only a description: SetSharesAsync walks the JSON itself, and the two must be kept
    /// in step by hand.
    /// </summary>
    public sealed record SharesBody(IReadOnlyDictionary<string, int> Shares);
}
