using CorvaneStudio;

namespace Ombrel.Game.Rewards;

/// <summary>
/// Every offer of a reward for a video asks the ad service for one (scene slot 0) with the operation that pays
/// as the callback. When no network has a video ready, the player is told so instead of nothing happening.
/// </summary>
public static class RewardedOffer
{
    public static void Request(Action reward)
    {
        var ads = CorvaneAds.Instance;
        var ready = ads.IsRewardedVideoLoaded(Content.GameContent.AdSlot);
        ads.ShowRewardedVideo(Content.GameContent.AdSlot, reward);
        if (!ready)
        {
            Toast.Say(Toast.NoVideo);
        }
    }
}
