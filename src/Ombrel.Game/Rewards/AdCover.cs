using CorvaneStudio;

namespace Ombrel.Game.Rewards;

/// <summary>
/// Whether a full-window ad (an interstitial, a rewarded video) covers the game. A gain paid meanwhile is shown
/// once it is gone: the player sees the amount rise and the coins fly, not the ad's overlay over them.
/// </summary>
public static class AdCover
{
    public static bool Up => CorvaneAds.Instance is { IsAlive: true, Kits: { } kits } && kits.Stage.Screens.Count > 0;
}
