namespace Ombrel.AdServer.Documents;

/// <summary>
/// A pushed document after validation. Only <see cref="BundleIdentifier"/> and <see cref="Platform"/> are required;
/// any other member the document left out is null and is left out of the fetched document too.
/// <see cref="AdIds"/> keeps the identifiers in the order the document gave them, null values included.
/// </summary>
public sealed record PushedAppData(
    string? AppName,
    string BundleIdentifier,
    string? AppleId,
    string Platform,
    string? AdShowMechanism,
    bool? StopShowingAds,
    bool? UseTestAds,
    IReadOnlyList<PushedScene>? Scenes,
    PushedSettings? Settings,
    IReadOnlyList<KeyValuePair<string, string?>>? AdIds);
