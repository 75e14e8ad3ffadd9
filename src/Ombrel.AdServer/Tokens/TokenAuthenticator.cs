using System.Collections.Concurrent;
using Ombrel.AdServer.Http;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Tokens;

/// <summary>What a request asks to do, checked against its token's scope.</summary>
public enum Access
{
    /// <summary>Change one app and platform's plan: push, roll back. Push tokens of that app, and admin tokens.</summary>
    Push,

    /// <summary>Read one app and platform's versions, documents and reports. Its push and read tokens, and admin tokens.</summary>
    Read,

    /// <summary>Everything else: tokens, the audit log, retention, metrics, the admin page. Admin tokens only.</summary>
    Admin,
}

/// <summary>The token a request was let in with, or the answer that refuses it (401 or 403).</summary>
public readonly record struct TokenCheck(TokenRecord? Token, IResult? Refusal)
{
    public bool Refused => Refusal is not null;
}

/// <summary>
/// Checks tokens against the store. The store is asked by the token's SHA-256, so the token never reaches the
/// database and how long the lookup takes tells nothing about the token's text. Revocation and expiry are seen at
/// once because the store is asked on every request that needs a token (such requests are rare next to fetches).
/// </summary>
public sealed class TokenAuthenticator(IAdStore store, TimeProvider time)
{
    /// <summary>How often a token's "last used" time is written at most.</summary>
    public static readonly TimeSpan LastUsedResolution = TimeSpan.FromMinutes(1);

    const int MaxKnown = 10_000;

    /// <summary>
    /// Hashes of tokens that authenticated, with their ids: only these get a rate-limit budget of their own. A made-up
    /// token is never in here, so requests with one count against their client address like requests with none.
    /// </summary>
    readonly ConcurrentDictionary<string, long> known = new(StringComparer.Ordinal);

    /// <summary>The token's id when its bearer value has authenticated before; null otherwise. For rate-limit keys only.</summary>
    public long? KnownTokenId(string? authorization)
    {
        var token = PushTokens.FromHeader(authorization);
        return token is not null && token.Length <= PushTokens.MaxLength && known.TryGetValue(PushTokens.Hash(token), out var id) ? id : null;
    }

    /// <summary>Remembers the active tokens of the store, so that their first request after a start has its own budget.</summary>
    public async Task RememberActiveAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow();
        foreach (var t in await store.TokensAsync(ct))
        {
            if (t.RevokedAt is null && !t.IsExpired(now) && known.Count < MaxKnown)
            {
                known[t.Hash] = t.Id;
            }
        }
    }

    /// <summary>The request's valid token, or 401 when it has none, or one that is unknown, revoked or expired.</summary>
    public async Task<TokenCheck> AuthenticateAsync(HttpContext context)
    {
        var token = PushTokens.FromHeader(context.Request.Headers.Authorization);
        if (token is null && context.Request.Headers.Authorization.Count == 0
            && context.RequestServices.GetService<Admin.AdminSession>() is { } admin && await admin.FindAsync(context) is { } session)
        {
            // The admin page: its session stands for the admin token it was opened with; a change also needs the page's anti-forgery token.
            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method) && !await admin.IsFromThePageAsync(context))
            {
                return new(null, Results.Problem(statusCode: StatusCodes.Status400BadRequest, title: "The request has no valid anti-forgery token",
                    detail: "Changes made with the admin page's session must come from the page; reload it and try again."));
            }
            context.Items[typeof(TokenRecord)] = session;
            return new(session, null);
        }
        if (token is null || token.Length > PushTokens.MaxLength)
        {
            return new(null, Problems.Unauthenticated(context, token is null ? null : "The token is not valid"));
        }
        var hash = PushTokens.Hash(token);
        var record = await store.FindTokenAsync(hash, context.RequestAborted);
        var now = time.GetUtcNow();
        if (record is not { RevokedAt: null } || record.IsExpired(now))
        {
            known.TryRemove(hash, out _);
            return new(null, Problems.Unauthenticated(context, record is { RevokedAt: null } ? "The token has expired" : "The token is not valid"));
        }
        if (known.Count >= MaxKnown)
        {
            known.Clear();
        }
        known[hash] = record.Id;
        if (record.LastUsedAt is not { } used || now - used >= LastUsedResolution)
        {
            await store.TouchTokenAsync(record.Id, now, LastUsedResolution, context.RequestAborted);
        }
        context.Items[typeof(TokenRecord)] = record;
        return new(record, null);
    }

    /// <summary>
    /// The request's token when it may do <paramref name="access"/> (on the app and platform, for push and read);
    /// otherwise 401 (no valid token) or 403 (a valid token of another scope or app).
    /// </summary>
    public async Task<TokenCheck> RequireAsync(HttpContext context, Access access, string? app = null, string? platform = null)
    {
        var check = await AuthenticateAsync(context);
        if (check.Token is { } token && Refuse(token, access, app, platform) is { } refusal)
        {
            return new(null, refusal);
        }
        return check;
    }

    /// <summary>Whether the token may do <paramref name="access"/> on the app and platform.</summary>
    public static bool Allows(TokenRecord token, Access access, string? app, string? platform) =>
        token.Scope == TokenScope.Admin || access switch
        {
            Access.Push => token.Scope == TokenScope.Push && token.App == app && token.Platform == platform,
            Access.Read => token.App == app && token.Platform == platform,
            _ => false,
        };

    /// <summary>403 when the token may not do <paramref name="access"/> on the app and platform; null when it may.</summary>
    public static IResult? Refuse(TokenRecord token, Access access, string? app, string? platform) =>
        Allows(token, access, app, platform) ? null : Problems.Forbidden(token, access, app, platform);
}
