using Ombrel.Engine.App;
using Ombrel.Engine.Scene;
using CorvaneStudio.Kits;
using CorvaneStudio.Kits.AudienceNetwork;

namespace CorvaneStudio;

/// <summary>
/// The Audience Network adapter (plans call it <c>Facebook</c>): one banner view, one interstitial and one
/// rewarded video at a time, each with the adapter's own loaded flag. A rewarded video pays when it closes,
/// watched to the end or not.
/// </summary>
public sealed class AudienceNetworkController : AdNetworkBase
{
    public const string ListenerName = "AudienceNetworkAdsEventListener";

    /// <summary>Height of a standard banner in the kit's units.</summary>
    const double StandardBannerHeight = 50;

    readonly AudienceNetworkKit kit;

    public string bannerID = "";
    public string interstitialID = "";
    public string rewardedVideoID = "";
    AudienceBannerSize bannerSize = AudienceBannerSize.BANNER_HEIGHT_50;
    AudienceBannerPosition bannerPosition = AudienceBannerPosition.TOP;
    readonly double defaultBannerAdWidth = 320;
    double bannerAdWidth = 320;
    AudienceBannerView? bannerAdView;
    ScreenOrientation? currentScreenOrientation;
    AudienceInterstitial? interstitialAd;
    bool isInterstitialLoaded;
    AudienceRewardedVideo? rewardedVideoAd;
    bool isRewardedAdLoaded;
    Node? listenerObj;
    int bannerRecheckCounter;
    int interRecheckCounter;
    int rewardedRecheckCounter;

    // The reward of the video shown last (what the close runs): paid by that video's first close only.
    RewardTicket? ticket;

    public AudienceNetworkController(AudienceNetworkKit kit)
    {
        this.kit = kit;
        Log = kit.Stage.World.Log;
        maxRecheckCount = 3;
        recheckInterval = 1f;
    }

    public bool IsRewardedAdLoaded => isRewardedAdLoaded;

    /// <summary>The current rewarded video (tests drive its kit events).</summary>
    internal AudienceRewardedVideo? RewardedVideo => rewardedVideoAd;

    /// <summary>The current banner view.</summary>
    internal AudienceBannerView? BannerView => bannerAdView;

    /// <summary>The screen orientation when the last banner loaded.</summary>
    public ScreenOrientation? CurrentScreenOrientation => currentScreenOrientation;

    World World => kit.Stage.World;

    public override void Init()
    {
        Listener();
        kit.Initialize();
        LoadInterstitial();
    }

    // ---- banners ----

    public override void ShowBanner(BannerAdSize size, BannerAdPosition position)
    {
        bannerPosition = position == BannerAdPosition.Bottom ? AudienceBannerPosition.BOTTOM : AudienceBannerPosition.TOP;
        bannerSize = size == BannerAdSize.LargeBanner ? AudienceBannerSize.RECTANGLE_HEIGHT_250 : AudienceBannerSize.BANNER_HEIGHT_50;
        if (size != BannerAdSize.StandardBanner)
        {
            // A large or smart banner goes to the kit's own top or bottom position.
            ShowBanner();
            return;
        }
        bannerAdWidth = defaultBannerAdWidth;
        var w = kit.ScreenWidth;
        var h = kit.ScreenHeight;
        var bw = bannerAdWidth;
        // Every bottom position sits on the bottom edge: a banner in the middle of the screen, or 50 from the
        // top, would lie over the game.
        var bottom = h - StandardBannerHeight;
        (double X, double Y)? at = position switch
        {
            BannerAdPosition.Top => ((w - bw) * 0.5, 0),
            BannerAdPosition.TopLeft => (0, 0),
            BannerAdPosition.TopRight => (w - bw, 0),
            BannerAdPosition.Bottom => ((w - bw) * 0.5, bottom),
            BannerAdPosition.BottomLeft => (0, bottom),
            BannerAdPosition.BottomRight => (w - bw, bottom),
            _ => null,
        };
        if (at is { } p)
        {
            ShowBanner(p.X, p.Y, bw);
        }
    }

    public override void ShowBanner() => LoadBanner(view => view.Show(bannerPosition));

    public void ShowBanner(double x, double y, double width) => LoadBanner(view => view.Show(x, y, bannerAdWidth));

    void LoadBanner(Action<AudienceBannerView> show)
    {
        bannerAdView?.Dispose();
        Log?.Info("Loading banner");
        var view = new AudienceBannerView(kit, bannerID, bannerSize);
        bannerAdView = view;
        view.Register(Listener());
        view.AdViewDidLoad = () =>
        {
            currentScreenOrientation = World.Screen.Orientation;
            Log?.Info("Banner loaded.");
            show(view);
        };
        view.AdViewDidFailWithError = error =>
        {
            Log?.Info("Banner failed to load with error: " + error);
            CountFailure(ref bannerRecheckCounter);
        };
        view.LoadAd();
    }

    public override void HideBanner() => bannerAdView?.Dispose();

    public override void DestroyBanner() => bannerAdView?.Dispose();

    // ---- interstitials ----

    public override void LoadInterstitial()
    {
        var ad = new AudienceInterstitial(kit, interstitialID);
        interstitialAd = ad;
        ad.Register(Listener());
        ad.InterstitialAdDidLoad = () =>
        {
            Log?.Info("Interstitial ad loaded.");
            if (ad == interstitialAd)
            {
                isInterstitialLoaded = true;
            }
        };
        ad.InterstitialAdDidFailWithError = error =>
        {
            Log?.Info("Interstitial ad failed to load with error: " + error);
            CountFailure(ref interRecheckCounter);
        };
        ad.InterstitialAdDidClose = () =>
        {
            Log?.Info("Interstitial ad did close.");
            // Only the current interstitial's first close loads the next one.
            if (ad == interstitialAd && ad.State != AdUnitState.Disposed)
            {
                ad.Dispose();
                LoadInterstitial();
            }
        };
        ad.LoadAd();
    }

    public override void ShowInterstitial()
    {
        if (!isInterstitialLoaded)
        {
            LoadInterstitial();
            return;
        }
        interstitialAd!.Show();
        isInterstitialLoaded = false;
    }

    public override bool IsInterstitialLoaded() => isInterstitialLoaded;

    // ---- rewarded videos ----

    public override void LoadRewardedVideo()
    {
        var video = new AudienceRewardedVideo(kit, rewardedVideoID);
        rewardedVideoAd = video;
        video.Register(Listener());
        video.RewardedVideoAdDidLoad = () =>
        {
            Log?.Info("RewardedVideo ad loaded.");
            if (video == rewardedVideoAd)
            {
                isRewardedAdLoaded = true;
            }
        };
        video.RewardedVideoAdDidFailWithError = error =>
        {
            Log?.Info("RewardedVideo ad failed to load with error: " + error);
            CountFailure(ref rewardedRecheckCounter);
        };
        video.RewardedVideoAdDidClose = () =>
        {
            Log?.Info("Rewarded video ad did close.");
            ticket?.TryPay(video);
            if (video == rewardedVideoAd && video.State != AdUnitState.Disposed)
            {
                video.Dispose();
                LoadRewardedVideo();
            }
        };
        video.LoadAd();
    }

    public override void ShowRewardedVideo(Action? onVideoComplete)
    {
        if (!isRewardedAdLoaded)
        {
            LoadRewardedVideo();
            return;
        }
        var video = rewardedVideoAd!;
        ticket = new RewardTicket(video, onVideoComplete);
        video.Show();
        isRewardedAdLoaded = false;
    }

    /// <summary>Shows without a callback of its own: the reward goes to <see cref="AdNetworkBase.OnRewarded"/>, never to an earlier video's callback.</summary>
    public override void ShowRewardedVideo() => ShowRewardedVideo(OnRewarded);

    public override bool IsRewardedVideoLoaded() => isRewardedAdLoaded;

    /// <summary>The node every kit object is registered with; made (and kept across loads) here if a load comes before <see cref="Init"/>.</summary>
    Node Listener()
    {
        if (listenerObj == null || !listenerObj.IsAlive)
        {
            listenerObj = World.CreateNode(ListenerName);
            World.KeepAcrossLoads(listenerObj);
        }
        return listenerObj;
    }

    public override AdNetworkStatus Status => new(
        kit.Initialized,
        bannerAdView?.State ?? AdUnitState.None,
        interstitialAd?.State ?? AdUnitState.None,
        rewardedVideoAd?.State ?? AdUnitState.None,
        bannerRecheckCounter,
        interRecheckCounter,
        rewardedRecheckCounter);
}
