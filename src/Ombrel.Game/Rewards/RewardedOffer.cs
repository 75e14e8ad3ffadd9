using CorvaneStudio;
using CorvaneStudio.Kits;
using Ombrel.Game.Panels;

namespace Ombrel.Game.Rewards;

/// <summary>
/// Every offer of a reward for a video asks the ad service for one (scene slot 0) with the operation that pays
/// as the callback. When no network has a video ready, the player is told so instead of nothing happening. While
/// a video is showing, a further press (a second tap in the same frame, say) starts no second video: one shown
/// video pays once.
/// </summary>
public static class RewardedOffer
{
    public static void Request(Action reward)
    {
        var ads = CorvaneAds.Instance;
        if (IsVideoShowing(ads))
        {
            ads.World.Log.Info("A rewarded video is already showing; the press is ignored.");
            return;
        }
        var ready = ads.IsRewardedVideoLoaded(Content.GameContent.AdSlot);
        ads.ShowRewardedVideo(Content.GameContent.AdSlot, reward);
        if (!ready)
        {
            Toast.Say(Toast.NoVideo);
        }
    }

    static bool IsVideoShowing(CorvaneAds ads)
    {
        foreach (var network in ads.Networks)
        {
            if (network.Status.Rewarded == AdUnitState.Showing)
            {
                return true;
            }
        }
        return false;
    }
}
