namespace Ombrel.Ads.Documents;

/// <summary>
/// One scene object of the fetched document. Enumerator names are kept as the text the document gave (a number as
/// its digits, any other value as the empty text), since the mediator reads them leniently; a member left out is null.
/// </summary>
public sealed record FetchedScene(
    string? Name,
    string? BannerAd,
    string? BannerAdSize,
    string? BannerAdPosition,
    IReadOnlyList<string>? InterstitialSequence,
    string? FailoverInterstitial,
    IReadOnlyList<string>? RewardedSequence,
    string? FailoverRewarded,
    PacingRules? Pacing = null);
