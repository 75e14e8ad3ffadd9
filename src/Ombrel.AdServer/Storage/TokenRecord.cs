namespace Ombrel.AdServer.Storage;

/// <summary>
/// A token as stored: only the SHA-256 of the token text is kept. Push and read tokens name one app and platform;
/// an admin token names none (<see cref="App"/> and <see cref="Platform"/> are null) and reaches every app.
/// </summary>
public sealed record TokenRecord(
    long Id,
    TokenScope Scope,
    string? App,
    string? Platform,
    string Label,
    string Hash,
    DateTimeOffset CreatedAt,
    DateTimeOffset? ExpiresAt,
    DateTimeOffset? LastUsedAt,
    DateTimeOffset? RevokedAt)
{
    public bool IsExpired(DateTimeOffset now) => ExpiresAt is { } end && end <= now;
}

/// <summary>A token about to be stored; the store gives it its id.</summary>
public sealed record NewToken(TokenScope Scope, string? App, string? Platform, string Label, string Hash, DateTimeOffset CreatedAt, DateTimeOffset? ExpiresAt = null);

/// <summary>What a token may do.</summary>
public enum TokenScope
{
    /// <summary>Push, roll back and read the plan of one app and platform.</summary>
    Push,

    /// <summary>Read the versions, documents and reports of one app and platform; change nothing.</summary>
    Read,

    /// <summary>Everything on every app: tokens, the audit log, retention, the admin page.</summary>
    Admin,
}

public static class TokenScopes
{
    /// <summary>The scope's name as the database, the command line and the API write it.</summary>
    public static string Name(this TokenScope scope) => scope switch
    {
        TokenScope.Push => "push",
        TokenScope.Read => "read",
        TokenScope.Admin => "admin",
        _ => throw new ArgumentOutOfRangeException(nameof(scope)),
    };

    public static TokenScope? Parse(string? name) => name switch
    {
        "push" => TokenScope.Push,
        "read" => TokenScope.Read,
        "admin" => TokenScope.Admin,
        _ => null,
    };
}
