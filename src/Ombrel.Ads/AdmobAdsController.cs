/*
 * Drives one AdMob kit for the mediator, holding at most one current object each for banner,
 * interstitial and rewarded video. Each load detaches its handlers from the previous object, makes
 * a new one, subscribes, and only then asks the kit to load. Closing an interstitial or the
 * current rewarded video starts the next load, while failed loads are only logged and counted.
 * Init must run after the ids and the test switch are set, and its completion callback loads the
 * first interstitial. A shown rewarded video stays tied to its ticket even after a newer video has
 * become the current one.
 */
using CorvaneStudio.Kits;
using CorvaneStudio.Kits.AdMob;
namespace CorvaneStudio;

/// <summary>
/// The AdMob adapter: banners, interstitials and rewarded videos. A rewarded video pays when the kit reports the
/// earned reward (when its countdown ends), not when it closes.
/// </summary>
public sealed class AdmobAdsController : AdNetworkBase
{
    public const string TestBannerId = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialId = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedId = "ca-app-pub-3940256099942544/5224354917";

    readonly AdmobKit kit;

    public string bannerId = "";
    public string interstitialId = "";
    public string rewardedVideoId = "";
    /// <summary>
    /// Read only in Init, where true replaces all three ad unit ids, so it must be switched off
    /// before that call for real ids to be used.
    /// </summary>
    public bool isTestMode = true;
    AdmobInterstitial? interstitial;
    AdmobBannerView? bannerView;
    AdmobRewardedAd? rewardBasedVideo;
    AdmobAdSize adSize = AdmobAdSize.Banner;
    AdmobAdPosition adPosition = AdmobAdPosition.Top;
    /// <summary>
    /// The three failure counters only rise, and only while recheckAfterLoadFailed is set; they
    /// stop at maxRecheckCount, here 3. A successful load does not reset them.
    /// </summary>
    int bannerRecheckCounter;
    int interRecheckCounter;
    int rewardedRecheckCounter;

    // The handlers added to the current kit objects, kept so that exactly these can be removed again.
    Action? bannerLoaded;
    Action<string>? bannerFailed;
    Action? bannerClosed;
    Action<string>? interstitialFailed;
    Action? interstitialClosed;
    Action? rewardEarned;
    Action? rewardedClosed;
    Action<string>? rewardedFailed;

    // The video shown last and its reward; it keeps its earned-reward handler until the next show, so a reward
    // reported after the close still pays, once.
    RewardTicket? ticket;
    /// <summary>
    /// Differs from rewardBasedVideo as soon as a newer video has been loaded after the show.
    /// </summary>
    AdmobRewardedAd? ticketVideo;
    Action? ticketEarned;

    /// <summary>The current interstitial (tests drive its kit events).</summary>
    internal AdmobInterstitial? Interstitial => interstitial;

    /// <summary>The current rewarded ad (tests drive its kit events).</summary>
    internal AdmobRewardedAd? RewardedAd => rewardBasedVideo;

    public AdmobAdsController(AdmobKit kit)
    {
        this.kit = kit;
        Log = kit.Stage.World.Log;
        maxRecheckCount = 3;
        recheckInterval = 1f;
    }

    public override void Init()
    {
        Log?.Info("AdmobAdsController Init() Called!");
        if (isTestMode)
        {
            bannerId = TestBannerId;
            interstitialId = TestInterstitialId;
            rewardedVideoId = TestRewardedId;
        }
        kit.SetRequestConfiguration(new RequestConfiguration(TagForChildDirectedTreatment.False));
        kit.SetiOSAppPauseOnBackground(true);
        // The first interstitial waits for the kit to finish initializing. Banners and rewarded
        // videos are not loaded here; they start with their own show or load calls.
        kit.Initialize(() =>
        {
            Log?.Info("ADMOB INITIALIZATION SUCCESS...");
            LoadInterstitial();
        });
    }

    // ---- interstitials ----

    public override void LoadInterstitial()
    {
        // The fields still hold the old object's delegates at this point, so they must be removed
        // before new ones are assigned below; afterwards the old handlers could no longer be
        // named.
        if (interstitial != null)
        {
            interstitial.OnAdClosed -= interstitialClosed;
            interstitial.OnAdFailedToLoad -= interstitialFailed;
            interstitial.Destroy();
        }
        var ad = new AdmobInterstitial(kit, interstitialId);
        interstitialFailed = error =>
        {
            Log?.Info("Interstitial Failed to load: " + error);
            CountFailure(ref interRecheckCounter);
        };
        // Runs inside the closing ad's own event: the load detaches and destroys that ad, then
        // puts a fresh one in its place.
        interstitialClosed = () =>
        {
            Log?.Info("Interstitial Closed event received.");
            LoadInterstitial();
        };
        // Subscribing before LoadAd means that a failure reported during the call itself is still
        // counted.
        ad.OnAdFailedToLoad += interstitialFailed;
        ad.OnAdClosed += interstitialClosed;
        interstitial = ad;
        ad.LoadAd(AdRequest.Empty);
    }

    public override bool IsInterstitialLoaded() => interstitial != null && interstitial.IsLoaded();

    public override void ShowInterstitial()
    {
        if (IsInterstitialLoaded())
        {
            interstitial!.Show();
        }
        else
        {
            // Nothing is shown on this call. The load replaces the current object, even one whose
            // load is still running.
            LoadInterstitial();
        }
    }

    // ---- banners ----

    public override void ShowBanner(BannerAdSize size, BannerAdPosition position)
    {
        // LargeBanner maps to the medium rectangle; sizes not listed become the standard banner,
        // and positions not listed become the top.
        adSize = size switch
        {
            BannerAdSize.LargeBanner => AdmobAdSize.MediumRectangle,
            BannerAdSize.SmartBanner => AdmobAdSize.SmartBanner,
            _ => AdmobAdSize.Banner,
        };
        adPosition = position switch
        {
            BannerAdPosition.TopLeft => AdmobAdPosition.TopLeft,
            BannerAdPosition.TopRight => AdmobAdPosition.TopRight,
            BannerAdPosition.Bottom => AdmobAdPosition.Bottom,
            BannerAdPosition.BottomLeft => AdmobAdPosition.BottomLeft,
            BannerAdPosition.BottomRight => AdmobAdPosition.BottomRight,
            _ => AdmobAdPosition.Top,
        };
        ShowBanner();
    }

    public override void ShowBanner()
    {
        // An existing view is shown again with the size and position it was made with; newly
        // chosen values apply only when a view is next created.
        if (bannerView != null)
        {
            bannerView.Show();
        }
        else
        {
            LoadAndShowBanner();
        }
    }

    public void LoadAndShowBanner()
    {
        if (bannerView != null)
        {
            bannerView.OnAdLoaded -= bannerLoaded;
            bannerView.OnAdFailedToLoad -= bannerFailed;
            bannerView.OnAdClosed -= bannerClosed;
            bannerView.Destroy();
        }
        var view = new AdmobBannerView(kit, bannerId, adSize, adPosition);
        bannerLoaded = () => Log?.Info("Banner Loaded event received.");
        bannerFailed = error =>
        {
            Log?.Info("Banner Failed to load: " + error);
            CountFailure(ref bannerRecheckCounter);
        };
        bannerClosed = () => Log?.Info("Banner Closed event received.");
        view.OnAdLoaded += bannerLoaded;
        view.OnAdFailedToLoad += bannerFailed;
        view.OnAdClosed += bannerClosed;
        bannerView = view;
        view.LoadAd(AdRequest.Empty);
    }

    public override void HideBanner() => bannerView?.Hide();

    public override void DestroyBanner()
    {
        if (bannerView != null)
        {
            bannerView.Destroy();
            // Clearing the field makes the next ShowBanner build a new view instead of calling
            // Show on the destroyed one.
            bannerView = null;
        }
    }

    // ---- rewarded videos ----

    public override void LoadRewardedVideo()
    {
        if (rewardBasedVideo != null)
        {
            // The video shown last keeps its earned-reward handler, because its reward may arrive
            // after its close has already started this load. Its close and failure handlers go all
            // the same.
            if (rewardBasedVideo != ticketVideo)
            {
                rewardBasedVideo.OnUserEarnedReward -= rewardEarned;
            }
            rewardBasedVideo.OnAdClosed -= rewardedClosed;
            rewardBasedVideo.OnAdFailedToLoad -= rewardedFailed;
        }
        var ad = new AdmobRewardedAd(kit, rewardedVideoId);
        // Captures this video but reads the ticket when the reward arrives, so the ticket is asked
        // to pay for the video that earned it.
        rewardEarned = () => ticket?.TryPay(ad);
        rewardedClosed = () =>
        {
            // A second close of the same video, or one of an earlier video, starts no second load.
            if (ad == rewardBasedVideo)
            {
                LoadRewardedVideo();
            }
        };
        rewardedFailed = error =>
        {
            Log?.Info("Rewarded Ad Failed to load: " + error);
            CountFailure(ref rewardedRecheckCounter);
        };
        ad.OnUserEarnedReward += rewardEarned;
        ad.OnAdClosed += rewardedClosed;
        ad.OnAdFailedToLoad += rewardedFailed;
        // Set before loading, because the close handler compares its own video with this field to
        // decide whether to load again.
        rewardBasedVideo = ad;
        ad.LoadAd(AdRequest.Empty);
    }

    public override bool IsRewardedVideoLoaded() => rewardBasedVideo != null && rewardBasedVideo.IsLoaded();

    /// <summary>Shows with the reward going to <see cref="AdNetworkBase.OnRewarded"/>.</summary>
    public override void ShowRewardedVideo() => ShowRewardedVideo(OnRewarded);

    public override void ShowRewardedVideo(Action? onVideoComplete)
    {
        // When no video is ready, this call only starts a load; the callback is neither stored nor
        // called, so the caller has to show again later.
        if (!IsRewardedVideoLoaded())
        {
            LoadRewardedVideo();
            return;
        }
        // A later ShowRewardedVideo without arguments reuses this callback, and passing null
        // clears it.
        OnRewarded = onVideoComplete;
        var video = rewardBasedVideo!;
        // The earlier video can pay no more: its earned-reward handler goes now.
        if (ticketVideo != null && ticketVideo != video)
        {
            ticketVideo.OnUserEarnedReward -= ticketEarned;
        }
        // The ticket is in place before Show, so a reward reported at once already finds it.
        ticket = new RewardTicket(video, onVideoComplete);
        ticketVideo = video;
        // Copied because the next load overwrites rewardEarned. Video A is shown and closes, B
        // loads and rewardEarned becomes B's; ticketEarned still holds A's handler, which is
        // removed when B is shown.
        ticketEarned = rewardEarned;
        video.Show();
    }

    /// <summary>
    /// A kind with no object yet reports None with whatever failures were counted.
    /// </summary>
    public override AdNetworkStatus Status => new(
        kit.Initialized,
        bannerView?.State ?? AdUnitState.None,
        interstitial?.State ?? AdUnitState.None,
        rewardBasedVideo?.State ?? AdUnitState.None,
        bannerRecheckCounter,
        interRecheckCounter,
        rewardedRecheckCounter);
}
