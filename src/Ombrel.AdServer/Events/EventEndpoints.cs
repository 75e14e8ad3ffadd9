/*
 * Takes in batches of ad event counts from games and manages the event keys that authorise them.
 * Add registers the services and the per-address limit, and Map binds the routes that use them, so
 * both have to run for the routes to work. A posted batch passes a chain of checks, from key to
 * install limit, and then reaches the event store, which says whether the batch was new. The key
 * routes share AuthorizeAsync and ask for an app token instead of an event key; revoking also
 * tells the key authenticator to forget the key.
 */
using System.Globalization;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Ombrel.AdServer.Http;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Events;

/// <summary>
/// POST api/ad-events: a game's batch of ad event counts (<see cref="AdEventBatch"/>), with the app's event key as
/// the bearer. Checked strictly (400 naming the member), counted once per batch id (a resend answers "counted": false),
/// at most 64 KB, limited per client address (before anything is read) and per install (once the batch is read).
/// Also the event keys of an app: made, listed and revoked with its push token.
/// </summary>
public static class EventEndpoints
{
    /// <summary>
    /// The route needs a leading slash, which the shared AdEventBatch constant is given here.
    /// </summary>
    public const string Path = "/" + AdEventBatch.Path;
    /// <summary>
    /// Add registers the policy under this name and Map asks for it by the same name.
    /// </summary>
    public const string AddressPolicy = "events";

    public static void Add(IServiceCollection services, EventOptions options)
    {
        // Derived once and shared: handlers get it by injection, and the limiter below captures
        // this same instance.
        var settings = EventSettings.From(options);
        services.AddSingleton(settings);
        // Resolves to the same object as IAdStore, so the registered store has to implement both
        // interfaces; otherwise the cast throws when the event store is first resolved.
        services.AddSingleton(sp => (IEventStore)sp.GetRequiredService<IAdStore>());
        services.AddSingleton<EventKeyAuthenticator>();
        services.AddSingleton<InstallLimiter>();
        services.AddHostedService<EventRetention>();
        services.Configure<RateLimiterOptions>(o => o.AddPolicy(AddressPolicy, context =>
        {
            var time = context.RequestServices.GetRequiredService<TimeProvider>();
            // The factory runs when an address has no limiter yet, giving each address its own
            // window. Requests without a remote address share one partition.
            return RateLimitPartition.Get("events-ip:" + context.Connection.RemoteIpAddress,
                _ => new WindowLimiter(settings.AddressPermits, settings.AddressWindow, time));
        }));
    }

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(Path, PostAsync)
            .WithName("PostAdEvents")
            .WithSummary("Adds a game's batch of hourly ad event counts; the bearer is the app's event key. A batch id is counted once.")
            .DescribesBody<BatchBody>("application/json")
            .Produces<EventAnswer>()
            .NeedsToken()
            .ProducesProblem(StatusCodes.Status413PayloadTooLarge)
            .ProducesProblem(StatusCodes.Status415UnsupportedMediaType)
            .ProducesProblem(StatusCodes.Status429TooManyRequests)
            .RequireRateLimiting(AddressPolicy);
        app.MapPost("/api/apps/{id}/{platform}/event-keys", CreateKeyAsync)
            .WithName("CreateEventKey")
            .WithSummary("Makes a new event key for the app (shown once; the server keeps its hash). Older keys stay valid until revoked. Needs the app's push token.")
            .Produces<NewEventKey>(StatusCodes.Status201Created)
            .NeedsToken()
            .RequireRateLimiting(RateLimits.PushPolicy);
        app.MapGet("/api/apps/{id}/{platform}/event-keys", ListKeysAsync)
            .WithName("ListEventKeys")
            .WithSummary("The app's event keys, without the keys themselves; needs a token that may read the app.")
            .Produces<EventKeyList>()
            .NeedsToken()
            .RequireRateLimiting(RateLimits.ReadPolicy);
        app.MapPost("/api/apps/{id}/{platform}/event-keys/{keyId}/revoke", RevokeKeyAsync)
            .WithName("RevokeEventKey")
            .WithSummary("Revokes one of the app's event keys; batches sent with it are refused from then on. Needs the app's push token.")
            .Produces<EventKeyEntry>()
            .NeedsToken()
            .ProducesProblem(StatusCodes.Status404NotFound)
            .RequireRateLimiting(RateLimits.PushPolicy);
    }

    /// <summary>
    /// The order of the checks matters: the key and media type are settled from headers before the
    /// body is read, and the install limit needs the parsed batch. Each refusal returns at once, so
    /// nothing reaches the store until every check has passed.
    /// </summary>
    static async Task<IResult> PostAsync(HttpContext context, EventKeyAuthenticator keys, InstallLimiter installs, IEventStore store,
        EventSettings settings, TimeProvider time, ServerMetrics metrics)
    {
        var key = await keys.FindAsync(PushTokens.FromHeader(context.Request.Headers.Authorization), context.RequestAborted);
        if (key is null)
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return Results.Problem(statusCode: StatusCodes.Status401Unauthorized, title: "An event key is required",
                detail: "Send \"Authorization: Bearer KEY\" with an active event key of the app (the plan's \"event_key\").");
        }
        // Parameters are cut off, so "application/json; charset=utf-8" is accepted; a missing
        // header stays null and gets 415.
        var mediaType = context.Request.ContentType?.Split(';')[0].Trim();
        if (!string.Equals(mediaType, "application/json", StringComparison.OrdinalIgnoreCase))
        {
            return Results.Problem(statusCode: StatusCodes.Status415UnsupportedMediaType, title: "The batch must be JSON",
                detail: "Send it with Content-Type application/json.");
        }
        var body = await BodyReader.ReadAsync(context, EventSettings.MaxBodyBytes);
        // Null is the reader's sign that the body exceeded the limit, not that it was empty.
        if (body is null)
        {
            return Results.Problem(statusCode: StatusCodes.Status413PayloadTooLarge, title: "The batch is too large",
                detail: $"A batch may be at most {EventSettings.MaxBodyBytes} bytes; send the rest as another batch.");
        }
        AdEventBatch batch;
        try
        {
            // The strict decoder throws on invalid bytes. The default one would replace them
            // silently, and altered text could then be counted.
            batch = AdEventBatch.Read(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body));
        }
        catch (DecoderFallbackException)
        {
            return Problems.Invalid("batch", "is not UTF-8 text");
        }
        catch (AdDocumentException e)
        {
            // Splits "member: what is wrong" at the first separator, so "hour: is missing" is
            // reported as "is missing" under hour. Without a member name in front, the whole
            // message goes under batch.
            var split = e.Message.IndexOf(": ", StringComparison.Ordinal);
            return split > 0 ? Problems.Invalid(e.Message[..split], e.Message[(split + 2)..]) : Problems.Invalid("batch", e.Message);
        }
        // The batch names its own app, so without this comparison a key of one app could add
        // counts to another.
        if (batch.App != key.App || batch.Platform != key.Platform)
        {
            return Results.Problem(statusCode: StatusCodes.Status403Forbidden, title: "The event key is for another app",
                detail: $"The key is {key.App} on {key.Platform}'s; the batch is for {Clip(batch.App)} on {batch.Platform}.");
        }
        // Read once, so both hour checks and the stored time agree.
        var now = time.GetUtcNow();
        var firstKept = settings.FirstKeptDay(now);
        if (batch.Hour < firstKept)
        {
            return Problems.Invalid("hour", $"older than the {settings.RetentionDays} days of counts kept (from {firstKept:yyyy-MM-dd}); drop the batch");
        }
        // Leaves an hour for clocks that run ahead: at 10:20 a batch for 11:00 passes and one for
        // 12:00 is refused.
        if (batch.Hour > now.AddHours(1))
        {
            return Problems.Invalid("hour", "is later than the next hour; check the device's clock");
        }
        // Placed after the other checks, so batches refused above do not reach the install
        // limiter. Null means the batch may go on.
        if (installs.Refuse(context, batch) is { } limited)
        {
            return limited;
        }
        try
        {
            var counted = await store.AddBatchAsync(batch, now, context.RequestAborted);
            if (counted)
            {
                // Runs only for a new batch, so a resend does not raise the metric twice. The sum
                // is capped before the cast, which would otherwise wrap: 3,000,000,000 is reported
                // as 2,147,483,647.
                metrics.EventsAccepted((int)Math.Min(int.MaxValue, batch.Counts.Sum(c => c.Count)));
            }
            return Results.Json(new EventAnswer(batch.Batch, counted), VersionEndpoints.JsonOptions);
        }
        catch (EventHourGoneException)
        {
            // The store can still find the hour gone after the check above let it through; the
            // game gets the same kind of answer and drops the batch.
            return Problems.Invalid("hour", $"older than the {settings.RetentionDays} days of counts kept; drop the batch");
        }
    }

    /// <summary>
    /// Keeps a long app name from the batch from coming back whole in the 403 answer.
    /// </summary>
    static string Clip(string text) => text.Length <= 64 ? text : text[..64] + "…";

    /// <summary>
    /// Checks the route values before the token. Callers test Refusal first and rely on Token being
    /// set when it is null.
    /// </summary>
    static async Task<(TokenRecord? Token, IResult? Refusal)> AuthorizeAsync(HttpContext context, TokenAuthenticator tokens, string id, string platform, Access access)
    {
        if (RequestChecks.AppAndPlatform("id", id, "platform", platform) is { } bad)
        {
            return (null, bad);
        }
        var check = await tokens.RequireAsync(context, access, id, platform);
        return (check.Token, check.Refusal);
    }

    static async Task<IResult> CreateKeyAsync(string id, string platform, HttpContext context, TokenAuthenticator tokens, IEventStore store,
        Audit.AuditLog audit, TimeProvider time, ILoggerFactory logs)
    {
        var (token, refusal) = await AuthorizeAsync(context, tokens, id, platform, Access.Push);
        if (refusal is not null)
        {
            return refusal;
        }
        var key = EventKeys.Create();
        var now = time.GetUtcNow();
        // The store is given only the hash, so the plain key exists in this request and its answer
        // alone. The audit entry is passed as a callback because it names the key's number, which
        // is known only once the store has made it.
        var keyId = await store.AddEventKeyAsync(id, platform, EventKeys.Hash(key), now,
            made => audit.Entry(context, token!, Audit.AuditActions.EventKeyCreate, id, platform, detail: $"event key {made}"), context.RequestAborted);
        // Logs the key's number and the token's label, never the key itself.
        logs.CreateLogger(PushEndpoint.LogCategory).LogInformation("Made event key {KeyId} of {App} on {Platform}, with token {TokenId} ({Label})",
            keyId, id, platform, token!.Id, token.Label);
        return Results.Json(new NewEventKey(keyId, key, now), VersionEndpoints.JsonOptions, statusCode: StatusCodes.Status201Created);
    }

    static async Task<IResult> ListKeysAsync(string id, string platform, HttpContext context, TokenAuthenticator tokens, IEventStore store)
    {
        // Reading access is enough here, while making and revoking keys ask for push access.
        var (_, refusal) = await AuthorizeAsync(context, tokens, id, platform, Access.Read);
        if (refusal is not null)
        {
            return refusal;
        }
        var list = await store.EventKeysAsync(id, platform, context.RequestAborted);
        return Results.Json(new EventKeyList(id, platform, list.Select(Entry).ToList()), VersionEndpoints.JsonOptions);
    }

    static async Task<IResult> RevokeKeyAsync(string id, string platform, string keyId, HttpContext context, TokenAuthenticator tokens,
        IEventStore store, Audit.AuditLog audit, EventKeyAuthenticator keys, TimeProvider time, ILoggerFactory logs)
    {
        var (token, refusal) = await AuthorizeAsync(context, tokens, id, platform, Access.Push);
        if (refusal is not null)
        {
            return refusal;
        }
        // NumberStyles.None allows digits only, so "12" parses while "+12", "-1" and " 12" do not;
        // a number too large for long fails the same way and gets 400.
        if (!long.TryParse(keyId, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return Problems.Invalid("keyId", "must be the number of one of the app's event keys");
        }
        // The audit entry is built beforehand, as the number is already known, and handed to the
        // store with the revocation. A false result is answered with 404.
        if (!await store.RevokeEventKeyAsync(id, platform, number, time.GetUtcNow(),
            audit.Entry(context, token!, Audit.AuditActions.EventKeyRevoke, id, platform, detail: $"event key {number}"), context.RequestAborted))
        {
            return Problems.NotFound("No such event key", $"{id} on {platform} has no active event key {number}; see its event keys.");
        }
        // Read back for the hash, which the route does not carry, and for the stored revocation
        // time. Single throws if the key is not in the list, so the store has to keep listing
        // revoked keys.
        var record = (await store.EventKeysAsync(id, platform, context.RequestAborted)).Single(k => k.Id == number);
        // Comes after the store's revocation, so a lookup that follows finds the key already
        // revoked.
        keys.Forget(record.Hash);
        logs.CreateLogger(PushEndpoint.LogCategory).LogInformation("Revoked event key {KeyId} of {App} on {Platform}, with token {TokenId} ({Label})",
            number, id, platform, token!.Id, token.Label);
        return Results.Json(Entry(record), VersionEndpoints.JsonOptions);
    }

    /// <summary>
    /// The one mapping from stored record to answer; it leaves the hash out.
    /// </summary>
    static EventKeyEntry Entry(EventKeyRecord k) => new(k.Id, k.CreatedAt, k.RevokedAt);

    /// <summary>"counted" is false for a batch id counted before: its counts were not added again.</summary>
    public sealed record EventAnswer(string Batch, bool Counted);

    /// <summary>A new event key; "key" is shown only here.</summary>
    public sealed record NewEventKey(long Id, string Key, DateTimeOffset CreatedAt);

    /// <summary>
    /// RevokedAt is null as long as the key has not been revoked.
    /// </summary>
    public sealed record EventKeyEntry(long Id, DateTimeOffset CreatedAt, DateTimeOffset? RevokedAt);

    public sealed record EventKeyList(string BundleIdentifier, string Platform, IReadOnlyList<EventKeyEntry> Keys);

    /// <summary>The batch as sent, for the API description (see <see cref="AdEventBatch"/>).</summary>
    public sealed record BatchBody(string batch, string app, string platform, int? version, string? variant, string install, string hour, IReadOnlyList<CountBody> counts);

    public sealed record CountBody(string network, string kind, int slot, long count);
}
