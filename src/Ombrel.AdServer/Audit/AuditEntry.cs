namespace Ombrel.AdServer.Audit;

/// <summary>What changed, as the audit log names it.</summary>
public static class AuditActions
{
    public const string Push = "push";
    public const string Variants = "variants";
    public const string Rollback = "rollback";
    public const string Shares = "shares";
    public const string TokenCreate = "token.create";
    public const string TokenRevoke = "token.revoke";
    public const string Prune = "versions.prune";
    public const string DeleteApp = "app.delete";
    public const string EventKeyCreate = "eventkey.create";
    public const string EventKeyRevoke = "eventkey.revoke";
}

/// <summary>
/// One change of the server's state: who made it (the token's id and label; no id for the command line), when, from
/// which address, and what (the action, the app and platform, the version made and its hash, a short detail).
/// </summary>
public sealed record AuditEntry(
    long Id,
    DateTimeOffset At,
    string Action,
    long? TokenId,
    string TokenLabel,
    string Address,
    string? App,
    string? Platform,
    int? Version,
    string? Hash,
    string? Detail);
