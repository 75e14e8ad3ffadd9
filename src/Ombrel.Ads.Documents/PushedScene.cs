namespace Ombrel.Ads.Documents;

/// <summary>One scene slot's plan as the mediator pushes it; a member the document left out is null.</summary>
public sealed record PushedScene(
    string? Name,
    string? BannerAd,
    string? BannerAdSize,
    string? BannerAdPosition,
    IReadOnlyList<string>? InterstitialAdSequence,
    string? FailOverInterstitialAd,
    IReadOnlyList<string>? RewardedVideoAdSequence,
    string? FailOverRewardedAd,
    PacingRules? Pacing = null);
