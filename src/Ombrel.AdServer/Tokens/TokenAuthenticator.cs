using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Tokens;

/// <summary>
/// Checks push tokens against the store. The store is asked by the token's SHA-256, so the token never reaches
/// the database and how long the lookup takes tells nothing about the token's text. Revocation is seen at once
/// because the store is asked on every push (pushes are rare next to fetches).
/// </summary>
public sealed class TokenAuthenticator(IAdStore store)
{
    public async Task<TokenRecord?> AuthenticateAsync(HttpContext context)
    {
        var token = PushTokens.FromHeader(context.Request.Headers.Authorization);
        if (token is null || token.Length > 512)
        {
            return null;
        }
        var hash = PushTokens.Hash(token);
        var record = await store.FindTokenAsync(hash, context.RequestAborted);
        return record is { RevokedAt: null } ? record : null;
    }

    /// <summary>Whether a valid token may change this app and platform's plan; a token of another one is refused with 403.</summary>
    public static bool MayChange(TokenRecord token, string app, string platform) => token.App == app && token.Platform == platform;
}
