/*
 * Creates, lists and revokes push tokens straight through the store, answering in text and a
 * number: 0 for success, 2 for a refused request. Raw arguments are parsed into a TokenRequest,
 * the schema is ensured, and the verb then picks one handler. Creation validates scope, names,
 * label and expiry before a token is generated, so a refused request stores nothing. Creation and
 * revocation each hand the store a callback that builds the audit entry. Refusals go to the error
 * writer, which leaves the normal output to results.
 */
using System.Globalization;
using Ombrel.AdServer.Documents;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Tokens;

/// <summary>
/// "token create|list|revoke": manages tokens in the server's database. A new token is printed once, alone on the
/// last line, so scripts can take it with tail -n 1; the database keeps only its hash.
/// </summary>
public static class TokenCommand
{
    /// <summary>Runs "token ARGS..." as the command line would read it (for tools and tests).</summary>
    public static async Task<int> RunAsync(IAdStore store, string[] args, TimeProvider time, TextWriter output, TextWriter error)
    {
        TokenRequest request;
        try
        {
            // The parser expects the command word first, so it is put back before the arguments. A
            // result without a token request raises the same exception as a parse failure, so both
            // end as a message and 2 before the store is touched.
            request = ServerCommandLine.Parse(["token", .. args]).Token ?? throw new ServerStartException("token needs create, list or revoke.");
        }
        catch (ServerStartException e)
        {
            return Fail(error, e.Message);
        }
        return await RunAsync(store, request, time, output, error);
    }

    /// <summary>
    /// For "revoke" the request must carry an Id; reading it from a request without one throws.
    /// </summary>
    public static async Task<int> RunAsync(IAdStore store, TokenRequest request, TimeProvider time, TextWriter output, TextWriter error)
    {
        // Has to come before the switch, since the handlers use the store at once.
        await store.EnsureSchemaAsync();
        return request.Verb switch
        {
            "create" => await CreateAsync(store, request, time, output, error),
            "list" => await ListAsync(store, time, output),
            "revoke" => await RevokeAsync(store, request.Id!.Value, time, output, error),
            _ => Fail(error, $"token {request.Verb}: unknown; use create, list or revoke."),
        };
    }

    /// <summary>Checks what a new token names; the message says what to give instead. Shared with the admin API.</summary>
    public static string? Check(TokenScope scope, string? app, string? platform, string? label)
    {
        if (scope != TokenScope.Admin && !PushValidator.IsValidAppId(app))
        {
            return "--app must be the app's identifier: 1 to 256 letters, digits, '.', '-' or '_'.";
        }
        // The match is exact, so "google" is refused; a missing platform becomes an empty text,
        // which is no platform name either.
        if (scope != TokenScope.Admin && !AdEnum.Platform.Contains(platform ?? ""))
        {
            return "--platform must be Google or Apple: --platform Google or --platform Apple.";
        }
        // A null label passes because creation fills in a default. Refusing control characters
        // keeps tabs and line breaks out of the tab-separated listing.
        if (label is not null && (label.Length is 0 or > 100 || label.Any(char.IsControl)))
        {
            return "--label must be 1 to 100 printable characters.";
        }
        return null;
    }

    /// <summary>"90d" (days from now) or a UTC date or time in ISO 8601; null with a message when it is neither or is past.</summary>
    public static DateTimeOffset? ParseExpiry(string text, DateTimeOffset now, out string? problem)
    {
        problem = null;
        DateTimeOffset end;
        // NumberStyles.None admits digits only, so "-5d" and "+5d" fail here, as do "0d" and
        // "36501d"; all then fail as dates too and get the format message. The upper bound, about
        // a hundred years, also keeps AddDays from overflowing.
        if (text.EndsWith('d') && int.TryParse(text.AsSpan(0, text.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var days) && days is > 0 and <= 36500)
        {
            end = now.AddDays(days);
        }
        else if (!DateTimeOffset.TryParseExact(text, ["yyyy-MM-dd", "yyyy-MM-dd'T'HH:mm:ss'Z'", "yyyy-MM-dd'T'HH:mm'Z'"], CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out end))
        {
            problem = $"--expires needs a number of days (\"90d\") or a UTC date (\"2027-06-30\" or \"2027-06-30T12:00:00Z\"), not \"{text}\".";
            return null;
        }
        // A bare date means midnight UTC at its start: at 08:00 UTC on 2027-06-30, "2027-06-30" is
        // refused as past.
        if (end <= now)
        {
            problem = $"--expires {text} is already past.";
            return null;
        }
        return end;
    }

    static async Task<int> CreateAsync(IAdStore store, TokenRequest r, TimeProvider time, TextWriter output, TextWriter error)
    {
        if (Check(r.Scope, r.App, r.Platform, r.Label) is { } problem)
        {
            return Fail(error, "token create: " + problem);
        }
        // One clock reading serves the expiry check, the creation time and the audit entry, so
        // they agree.
        var now = time.GetUtcNow();
        DateTimeOffset? expires = null;
        if (r.Expires is { } text && (expires = ParseExpiry(text, now, out var expiryProblem)) is null)
        {
            return Fail(error, "token create: " + expiryProblem);
        }
        var label = r.Label ?? (r.Scope == TokenScope.Admin ? "admin" : $"{r.App}/{r.Platform}");
        // An admin token is bound to no app, so any app or platform given with it is dropped
        // unchecked.
        var (app, platform) = r.Scope == TokenScope.Admin ? (null, null) : (r.App, r.Platform);
        var token = PushTokens.Create();
        // The id exists only once the store has assigned it, so the audit text is built in a
        // callback that receives it.
        var id = await store.AddTokenAsync(new NewToken(r.Scope, app, platform, label, PushTokens.Hash(token), now, expires), made =>
            FromCommandLine(now, Audit.AuditActions.TokenCreate, app, platform,
                $"token {made} ({label}), {r.Scope.Name()}{(expires is { } until ? ", until " + Time(until) : "")}"));
        var may = r.Scope switch
        {
            TokenScope.Admin => "may manage every app, the tokens and the audit log",
            TokenScope.Read => $"may read the versions and reports of {app} on {platform}",
            _ => $"may push the plan of {app} on {platform}",
        };
        output.WriteLine($"Token {id} ({label}) {may}{(expires is { } e ? ", until " + Time(e) : "")}.");
        output.WriteLine("It is shown only now; the server keeps only its hash. Revoke it with: token revoke --id " + id);
        // Must stay the last line written, or scripts that take the final line get something else.
        output.WriteLine(token);
        return 0;
    }

    static async Task<int> ListAsync(IAdStore store, TimeProvider time, TextWriter output)
    {
        var now = time.GetUtcNow();
        output.WriteLine("id\tscope\tapp\tplatform\tlabel\tcreated\tlast used\texpires\tstate");
        foreach (var t in await store.TokensAsync())
        {
            // Revocation is tested first, so a token both revoked and expired shows as revoked.
            var state = t.RevokedAt is { } r ? "revoked " + Time(r) : t.IsExpired(now) ? "expired" : "active";
            output.WriteLine(string.Join('\t', t.Id.ToString(CultureInfo.InvariantCulture), t.Scope.Name(), t.App ?? "*", t.Platform ?? "*", t.Label,
                Time(t.CreatedAt), t.LastUsedAt is { } u ? Time(u) : "never", t.ExpiresAt is { } e ? Time(e) : "never", state));
        }
        return 0;
    }

    static async Task<int> RevokeAsync(IAdStore store, long id, TimeProvider time, TextWriter output, TextWriter error)
    {
        var now = time.GetUtcNow();
        if (!await store.RevokeTokenAsync(id, now, revoked =>
            FromCommandLine(now, Audit.AuditActions.TokenRevoke, revoked.App, revoked.Platform, $"token {id} ({revoked.Label})")))
        {
            return Fail(error, $"There is no active token {id}.");
        }
        output.WriteLine($"Token {id} is revoked; requests with it are refused from now on.");
        return 0;
    }

    /// <summary>An audit entry for a change made with this command on the server's machine: no token, no client address.</summary>
    internal static Audit.AuditEntry FromCommandLine(DateTimeOffset at, string action, string? app, string? platform, string detail) =>
        new(0, at, action, null, Audit.AuditLog.CommandLine, Audit.AuditLog.CommandLine, app, platform, null, null, detail);

    /// <summary>
    /// The "u" format converts to UTC first: 14:00 at +02:00 prints as 12:00:00Z.
    /// </summary>
    internal static string Time(DateTimeOffset t) => t.ToString("u", CultureInfo.InvariantCulture);

    static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 2;
    }
}
