namespace Ombrel.AdServer.Storage;

/// <summary>One version of an app's plan: what was pushed, what is served for it, and who pushed it when.</summary>
public sealed record StoredVersion(
    string App,
    string Platform,
    int Version,
    DateTimeOffset CreatedAt,
    string Label,
    string Hash,
    string PushedJson,
    string FetchedJson,
    int? RolledBackFrom,
    long? TokenId = null);
