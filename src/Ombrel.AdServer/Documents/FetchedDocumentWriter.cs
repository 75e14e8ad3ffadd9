using System.Security.Cryptography;

namespace Ombrel.AdServer.Documents;

/// <summary>
/// Translates a pushed document into the document the mediator fetches (<see cref="FetchedDocument"/>): "hide_ads"
/// as 0 or 1, identifiers grouped by network, the pacing as flat members. Only the members the push held are
/// written; a null identifier is served as the empty text, which is what the mediator makes of a missing one too.
/// </summary>
public static class FetchedDocumentWriter
{
    public static byte[] Write(PushedAppData app) => Translate(app).Write();

    /// <summary>The fetched document for a pushed one.</summary>
    public static FetchedDocument Translate(PushedAppData app) => new()
    {
        HideAds = app.StopShowingAds is { } hide ? (hide ? 1 : 0) : null,
        AdShowMechanism = app.AdShowMechanism,
        Scenes = app.Scenes?.Select(s => new FetchedScene(
            s.Name, s.BannerAd, s.BannerAdSize, s.BannerAdPosition,
            s.InterstitialAdSequence, s.FailOverInterstitialAd, s.RewardedVideoAdSequence, s.FailOverRewardedAd, s.Pacing)).ToList(),
        Ids = app.AdIds,
        Pacing = app.Pacing,
        ReportEvents = app.ReportEvents is { } report ? (report ? 1 : 0) : null,
        EventKey = app.EventKey,
    };

    /// <summary>Lower-case hexadecimal SHA-256 of the served bytes: the version's hash and its ETag.</summary>
    public static string Hash(ReadOnlySpan<byte> fetched) => Convert.ToHexStringLower(SHA256.HashData(fetched));
}
