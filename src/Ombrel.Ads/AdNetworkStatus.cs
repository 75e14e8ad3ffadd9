using CorvaneStudio.Kits;
namespace CorvaneStudio;

/// <summary>One network's state as a developer looks at it: set up or not, each ad kind's state and its counted failed loads.</summary>
public readonly record struct AdNetworkStatus(
    bool Initialized,
    AdUnitState Banner,
    AdUnitState Interstitial,
    AdUnitState Rewarded,
    int BannerFailures,
    int InterstitialFailures,
    int RewardedFailures);
