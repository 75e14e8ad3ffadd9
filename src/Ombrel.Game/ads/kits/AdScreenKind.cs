/*
 * Tells the two kinds of ad screen apart: interstitial and rewarded video.
 */
namespace CorvaneStudio;

public enum AdScreenKind
{
    Interstitial,
    RewardedVideo,
}
