/*
 * Tells an AdScreen showing an interstitial from one showing a rewarded video.
 */
namespace CorvaneStudio.Kits;

public enum AdScreenKind
{
    Interstitial,
    RewardedVideo,
}
