namespace Ombrel.AdServer.Storage;

/// <summary>A push token as stored: only the SHA-256 of the token text is kept.</summary>
public sealed record TokenRecord(long Id, string App, string Platform, string Label, string Hash, DateTimeOffset CreatedAt, DateTimeOffset? RevokedAt);
