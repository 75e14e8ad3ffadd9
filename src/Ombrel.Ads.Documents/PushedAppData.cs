namespace Ombrel.Ads.Documents;

/// <summary>
/// The pushed document: the mediator's configuration. Only <see cref="BundleIdentifier"/> and <see cref="Platform"/>
/// are required; any other member the document left out is null and is left out of the fetched document too.
/// <see cref="AdIds"/> keeps the identifiers in the order the document gave them, null values included.
/// The last three members are optional additions: a configuration without them pushes the same document as before.
/// </summary>
/// <param name="Pacing">The plan's interstitial pacing ("pacing").</param>
/// <param name="ReportEvents">Whether the game sends counts of its ad events ("reportEvents").</param>
/// <param name="EventKey">The app's key for sending ad events ("eventKey"); write-only, not a push token.</param>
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
    IReadOnlyList<KeyValuePair<string, string?>>? AdIds,
    PacingRules? Pacing = null,
    bool? ReportEvents = null,
    string? EventKey = null);
