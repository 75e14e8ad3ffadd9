using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Scene;
using CorvaneStudio.Kits;
using Ombrel.Ads.Documents;

namespace CorvaneStudio;

/// <summary>
/// The game's single ad service and the mediator behind it: per scene slot a plan of networks, chosen by
/// priority or round robin with a failover network, over the adapters of the networks the plans name. At its
/// start it lays the configuration server's answer over its own values, caches one adapter per network and
/// initialises them a second apart. Every decision writes one log line.
/// </summary>
public sealed partial class CorvaneAds : PersistentSingleton<CorvaneAds>, IFrameTick
{
    public static readonly string CURRENT_VERSION = "1.2.1";

    /// <summary>The stored flag (1) of a player who bought the removal of ads: no banner or interstitial is loaded.</summary>
    public const string RemoveAdsKey = "REMOVE_ADS";

    /// <summary>The player's "Share ad statistics" switch, stored as 1 (on, the default) or 0.</summary>
    public const string ShareStatisticsKey = "SHARE_AD_STATISTICS";

    /// <summary>The stored install id: 128 random bits, written once in the save; a new save gets a new one.</summary>
    public const string InstallIdKey = "INSTALL_ID";

    const int KeptDecisions = 64;

    public string appName = "";
    public string bundleIdentifier = "";
    public string appleId = "";
    public Platform platform = Platform.Google;
    public AdShowMechanism adShowMechanism = AdShowMechanism.Priority;

    /// <summary>While true, banners and interstitials are not shown (rewarded videos still are).</summary>
    public bool stopShowingAds;

    public bool useTestAds = true;
    public Scene[]? scenes;
    public Settings settings = new();
    public AdIds adIds = new();

    /// <summary>Interstitial pacing of the whole plan; none by default (every request is honoured).</summary>
    public PacingRules? pacing;

    /// <summary>Whether the plan asks for counts of the ad events to be sent ("report_events": 1).</summary>
    public bool reportEvents;

    /// <summary>The app's key for sending ad events; not a push token.</summary>
    public string? eventKey;

    /// <summary>The plan version the server served; for reports only.</summary>
    public int? planVersion;

    /// <summary>The plan variant the server chose for this install; for reports only.</summary>
    public string? variant;

    /// <summary>This install's id (32 hexadecimal digits), sent with the fetch; none sends none and gets the default plan.</summary>
    public string? installId;

    /// <summary>The settings allow sending counts of the ad events ("reportAdEvents"); the player's switch must too.</summary>
    public bool settingsAllowReports = true;

    /// <summary>How the simulated kits of this run behave (not part of the configuration the server keeps).</summary>
    public AdKitSettings kitSettings = AdKitSettings.NoFill;

    /// <summary>The configuration server's client of this run; none means no server is set.</summary>
    public ServerCommunicator? server;

    /// <summary>Reward notification for <see cref="ShowRewardedVideo"/> calls made without a callback.</summary>
    public event Action? OnRewardedVideoComplete;

    readonly List<AdNetworkBase> adNetworks = new();
    int roundRobinInterstitialAdIndex;
    int roundRobinRewardedVideoAdIndex;
    readonly InterstitialPacing interstitialPacing = new();

    AdEventReporter? reporter;
    int lastInterstitialSlot = -1;
    int lastRewardedSlot = -1;

    PendingFetch? pendingFetch;
    bool startedUp;

    /// <summary>Recent calls kept in <see cref="Calls"/>.</summary>
    public const int KeptCalls = 1000;

    /// <summary>Calls made to the service for tools and tests: the recent ones, oldest first, and how often each was made in all.</summary>
    public RecentHistory<string> Calls { get; } = new(KeptCalls, call => call);

    /// <summary>The network cache, in the order the plans first name each network.</summary>
    public IReadOnlyList<AdNetworkBase> Networks => adNetworks;

    /// <summary>The simulated kits; made with the single instance.</summary>
    public AdKits? Kits { get; private set; }

    public int RoundRobinInterstitialIndex => roundRobinInterstitialAdIndex;

    public int RoundRobinRewardedVideoIndex => roundRobinRewardedVideoAdIndex;

    /// <summary>The run's interstitial counts and last close, which the pacing rules are read against.</summary>
    public InterstitialPacing Pacing => interstitialPacing;

    /// <summary>The pacing rules of a slot (its own, else the plan's); null when none applies or the slot is not planned.</summary>
    public PacingRules? PacingOf(int sceneIndex) => Plan(sceneIndex) is { } plan ? InterstitialPacing.RulesOf(pacing, plan.pacing) : null;

    /// <summary>An interstitial is on screen now.</summary>
    public bool InterstitialShowing => Kits?.Stage.ShownScreen(AdScreenKind.Interstitial) != null;

    /// <summary>The start-up is waiting for the configuration server: a host may keep drawing without running game frames.</summary>
    public bool IsWaitingForServer => !startedUp && pendingFetch is { IsDone: false };

    /// <summary>The latest decisions, oldest first, and how many of each kind were made in all.</summary>
    public RecentHistory<AdDecision> Decisions { get; } = new(KeptDecisions, d => d.Kind.ToString());

    Log Log => World.Log;

    protected override void OnSingletonCreate()
    {
        if (!IsSingleInstance || Kits != null)
        {
            return;
        }
        Kits = new AdKits(AdKitStage.Create(World), kitSettings);
        Kits.Stage.ScreenClosed += screen =>
        {
            if (screen.Kind == AdScreenKind.Interstitial)
            {
                interstitialPacing.CountClosed(World.Time.Now);
                Report(screen.Kit.Network.ToString(), "interstitial_closed", lastInterstitialSlot);
            }
            else
            {
                Report(screen.Kit.Network.ToString(), "rewarded_closed", lastRewardedSlot);
            }
        };
        // A load is no slot's: the networks load for every slot at once.
        Kits.Stage.Reported += (kit, name) => Report(kit.Network.ToString(), name, -1);
        installId ??= InstallId(World.Prefs);
        BeginFetch();
    }

    /// <summary>
    /// Sends the configuration fetch now, before the start-up needs its answer, so that a host can keep drawing
    /// while it waits (<see cref="IsWaitingForServer"/>); called at creation, and again by a host that hands the
    /// mediator its server only after that.
    /// </summary>
    public void BeginFetch()
    {
        if (!startedUp && pendingFetch == null && !stopShowingAds && server?.LINK_BASE != null)
        {
            pendingFetch = server.BeginFetch(bundleIdentifier, platform.ToString(), installId);
        }
    }

    protected override void OnStart()
    {
        if (IsSingleInstance && !startedUp)
        {
            StartUp();
        }
    }

    void Decide(AdDecisionKind kind, string text)
    {
        Decisions.Add(new AdDecision(World.Time.Now, kind, text));
        // A network with nothing ready is the normal case without fill; only failures are the log's errors.
        Log.Write(kind == AdDecisionKind.Error ? LogLevel.Error : LogLevel.Info, text);
    }

    /// <summary>The save's install id; made and written the first time (a value that is not one is replaced).</summary>
    public static string InstallId(Ombrel.Engine.Storage.IPreferenceStore prefs)
    {
        var stored = prefs.GetString(InstallIdKey, "");
        if (AdEventBatch.IsId(stored))
        {
            return stored;
        }
        var id = AdEventBatch.NewId();
        prefs.SetString(InstallIdKey, id);
        return id;
    }

    internal void RaiseRewardedVideoComplete() => OnRewardedVideoComplete?.Invoke();

    internal static string FullName(AdNetworkBase network) => network.GetType().FullName!;
}
