using CorvaneStudio;
using CorvaneStudio.Kits;
using CorvaneStudio.Kits.AdMob;
using CorvaneStudio.Kits.AudienceNetwork;
using Ombrel.Ads.Tests.Support;

namespace Ombrel.Ads.Tests;

/// <summary>
/// A shown video pays its caller exactly once where the network says it pays (AdMob: the earned reward;
/// Audience Network: the close), whatever its kit reports and in whatever order, and never without a shown video.
/// </summary>
public sealed class RewardOnceTests
{
    static readonly AdKitSettings Fill = AdWorld.FillNextFrame;

    static AdWorld Started(RewardedVideoAdNetwork network)
    {
        var w = AdWorld.Create(a => a.scenes = [AdWorld.Plan(rewarded: [network])], Fill);
        w.Frames(1);
        w.Ads.LoadRewardedVideo();
        w.Frames(2);
        Assert.True(w.Ads.IsRewardedVideoLoaded(0));
        return w;
    }

    /// <summary>
    /// Kit events on the video of the latest show (E earned, C closed), on the first video (e1, c1), S: the
    /// next video loads and is shown with a callback of its own, and L: the mediator's load while a video may still
    /// be up (a reload removes the old video's handlers, but not the earned reward of the one on screen).
    /// The expectation is what each show's callback got.
    /// </summary>
    [Theory]
    [InlineData("admob", "E", "1")]
    [InlineData("admob", "E C", "1")]
    [InlineData("admob", "C E", "1")]
    [InlineData("admob", "E E C C", "1")]
    [InlineData("admob", "C", "0")]
    [InlineData("admob", "C C", "0")]
    [InlineData("admob", "C S e1 c1", "0 0")]
    [InlineData("admob", "E C S e1 E", "1 1")]
    [InlineData("admob", "C S E c1 e1 C", "0 1")]
    [InlineData("admob", "L E C", "1")]
    [InlineData("admob", "L L E E C", "1")]
    [InlineData("admob", "L S e1 E", "0 1")]
    [InlineData("facebook", "C", "1")]
    [InlineData("facebook", "C C", "1")]
    [InlineData("facebook", "C S c1 c1", "1 0")]
    [InlineData("facebook", "C S c1 C C", "1 1")]
    public void Every_ordering_of_kit_events_pays_each_shown_video_at_most_once(string network, string events, string expected)
    {
        var w = Started(network == "admob" ? RewardedVideoAdNetwork.Admob : RewardedVideoAdNetwork.Facebook);
        var paid = new List<int>();
        var shown = new List<object>();
        void Show()
        {
            var k = paid.Count;
            paid.Add(0);
            w.Ads.ShowRewardedVideo(0, () => paid[k]++);
            shown.Add(CurrentVideo(w, network));
        }
        Show();
        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                case "S":
                    w.Frames(2);
                    Show();
                    break;
                case "L":
                    w.Ads.LoadRewardedVideo();
                    w.Frames(2);
                    break;
                case "E" or "C":
                    Raise(shown[^1], e);
                    break;
                default:
                    Raise(shown[0], e.ToUpperInvariant()[..1]);
                    break;
            }
        }
        w.Frames(3);
        Assert.Equal(expected, string.Join(" ", paid));
    }

    static object CurrentVideo(AdWorld w, string network) => network == "admob"
        ? w.Network<AdmobAdsController>().RewardedAd!
        : w.Network<AudienceNetworkController>().RewardedVideo!;

    static void Raise(object video, string e)
    {
        switch (video, e)
        {
            case (AdmobRewardedAd a, "E"):
                a.RaiseEarnedReward();
                break;
            case (AdmobRewardedAd a, "C"):
                a.RaiseClosed();
                break;
            case (AudienceRewardedVideo f, "C"):
                f.RaiseClosed();
                break;
            default:
                throw new ArgumentException($"No event {e} for {video}");
        }
    }

    /// <summary>Watched in the window: AdMob pays when the countdown ends, Audience Network when the player closes, early or not.</summary>
    [Theory]
    [InlineData(RewardedVideoAdNetwork.Admob, 6.0, 1, 1)]
    [InlineData(RewardedVideoAdNetwork.Admob, 2.0, 0, 0)]
    [InlineData(RewardedVideoAdNetwork.Facebook, 6.0, 0, 1)]
    [InlineData(RewardedVideoAdNetwork.Facebook, 2.0, 0, 1)]
    public void The_video_panel_pays_where_its_network_says(RewardedVideoAdNetwork network, double closeAfter, int paidBeforeClose, int paidAfterClose)
    {
        var w = Started(network);
        var paid = 0;
        w.Ads.ShowRewardedVideo(0, () => paid++);
        var screen = w.Kits.Stage.ShownScreen(AdScreenKind.RewardedVideo)!;
        w.Seconds(closeAfter);
        Assert.Equal(paidBeforeClose, paid);
        w.Kits.Stage.CloseScreen(screen);
        w.Seconds(1);
        Assert.Equal(paidAfterClose, paid);
        // The next video was loaded after the close and is shown with no reward of the last one.
        Assert.True(w.Ads.IsRewardedVideoLoaded(0));
    }

    [Theory]
    [InlineData(RewardedVideoAdNetwork.Admob)]
    [InlineData(RewardedVideoAdNetwork.Facebook)]
    public void With_no_video_ready_nothing_shows_and_the_callback_never_runs(RewardedVideoAdNetwork network)
    {
        var w = AdWorld.Create(a => a.scenes = [AdWorld.Plan(rewarded: [network])]);
        w.Frames(1);
        w.Ads.LoadRewardedVideo();
        w.Frames(2);
        var paid = 0;
        w.Ads.ShowRewardedVideo(0, () => paid++);
        w.Seconds(6);
        Assert.Equal(0, paid);
        Assert.Empty(w.Kits.Stage.Screens);
    }

    [Fact]
    public void A_show_without_a_callback_on_the_Audience_Network_never_pays_an_earlier_videos_callback()
    {
        var w = Started(RewardedVideoAdNetwork.Facebook);
        var first = 0;
        var heard = 0;
        w.Ads.OnRewardedVideoComplete += () => heard++;
        w.Ads.ShowRewardedVideo(0, () => first++);
        w.Kits.Stage.CloseScreen(w.Kits.Stage.ShownScreen(AdScreenKind.RewardedVideo)!);
        w.Frames(3);
        w.Ads.ShowRewardedVideo(0, null);
        w.Kits.Stage.CloseScreen(w.Kits.Stage.ShownScreen(AdScreenKind.RewardedVideo)!);
        w.Frames(3);
        Assert.Equal((1, 1), (first, heard));
    }
}
