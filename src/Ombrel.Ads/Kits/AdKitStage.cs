using System.Globalization;
using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Time;
using Ombrel.Engine.Ui;

namespace CorvaneStudio.Kits;

/// <summary>
/// What the simulated kits share: the delivery of their events from the frame loop, always on a later frame than
/// the call that caused them, and the screen their ads are drawn on, a canvas above every other one that lives as
/// long as the run. Its units are the kits' units: the screen is <see cref="UnitsWide"/> units wide.
/// </summary>
public sealed class AdKitStage : Component, IFrameTick
{
    public const double UnitsWide = 360;
    public const int CanvasOrder = 10_000;
    public const string NodeName = "AdKitCanvas";
    public const string BannerName = "adBanner";
    public const string InterstitialName = "adInterstitial";
    public const string RewardedVideoName = "adRewardedVideo";
    public const string CloseButtonName = "adCloseButton";
    public const string EventCallName = "AdKitEvent";

    /// <summary>Seconds before an interstitial's close button takes presses.</summary>
    public const double InterstitialCloseDelay = 2.0;

    /// <summary>Seconds a rewarded video runs before it reports the reward.</summary>
    public const double VideoLength = 5.0;

    readonly List<AdScreen> screens = new();
    readonly List<(SimulatedAdKit Kit, Node Node)> banners = new();
    readonly List<ScreenRect> bannerRects = new();
    int laidOutWidth;
    int laidOutHeight;

    /// <summary>Makes the stage on a root node kept across scene loads.</summary>
    public static AdKitStage Create(World world)
    {
        var node = world.CreateNode(NodeName);
        node.Add(new Canvas { ReferenceResolution = new Vector2((float)UnitsWide, (float)UnitsWide * 16f / 9f), MatchWidthOrHeight = 0f, SortOrder = CanvasOrder, IgnoreSafeArea = true });
        var stage = node.Add(new AdKitStage());
        world.KeepAcrossLoads(node);
        return stage;
    }

    /// <summary>The screen's height in kit units.</summary>
    public double UnitsHigh => World.Screen.Height * UnitsWide / Math.Max(1, World.Screen.Width);

    /// <summary>The full-window ads that are up, oldest first.</summary>
    public IReadOnlyList<AdScreen> Screens => screens;

    /// <summary>
    /// Runs <paramref name="action"/> from the frame loop after <paramref name="delay"/> game seconds, never before
    /// the next frame: with the game's own delayed calls, so a kit's event lands where a delayed call would.
    /// </summary>
    public void Post(double delay, Action action) => Invoke(EventCallName, (float)Math.Max(0, delay), action);

    public void Tick()
    {
        if (World.Screen.Width != laidOutWidth || World.Screen.Height != laidOutHeight)
        {
            UpdateInsets();
        }
        for (var i = 0; i < screens.Count; i++)
        {
            Advance(screens[i]);
        }
    }

    // ---- banners ----

    /// <summary>Puts the kit's banner up at a rectangle of kit units (moving it if it is up already).</summary>
    public void ShowBanner(SimulatedAdKit kit, KitRect rect)
    {
        var node = BannerNode(kit);
        var ui = node.GetComponent<UiRect>()!;
        var atBottom = Math.Abs(rect.Bottom - UnitsHigh) < 0.5;
        // A banner at the bottom edge stays there when the window changes size.
        var anchor = atBottom ? new Vector2(0f, 1f) : Vector2.Zero;
        ui.AnchorMin = anchor;
        ui.AnchorMax = anchor;
        ui.Pivot = anchor;
        ui.AnchoredPosition = new Vector2((float)rect.X, atBottom ? 0f : (float)rect.Y);
        ui.SizeDelta = new Vector2((float)rect.Width, (float)rect.Height);
        node.SetActive(true);
        UpdateInsets();
    }

    /// <summary>
    /// A banner along the top or bottom edge holds that strip of the screen: the game lays its UI out in the rest,
    /// so no button lies under the banner.
    /// </summary>
    void UpdateInsets()
    {
        var screen = World.Screen;
        laidOutWidth = screen.Width;
        laidOutHeight = screen.Height;
        bannerRects.Clear();
        ShownBannerRects(bannerRects);
        float top = 0f, bottom = 0f;
        foreach (var r in bannerRects)
        {
            if (r.Y + r.Height >= screen.Height - 1f)
            {
                bottom = Math.Max(bottom, screen.Height - r.Y);
            }
            else if (r.Y <= 1f)
            {
                top = Math.Max(top, r.Y + r.Height);
            }
        }
        screen.InsetTop = top;
        screen.InsetBottom = bottom;
    }

    public void HideBanner(SimulatedAdKit kit)
    {
        foreach (var (k, n) in banners)
        {
            if (k == kit && n.IsAlive)
            {
                n.SetActive(false);
            }
        }
        UpdateInsets();
    }

    /// <summary>The kit whose banner is up, or null.</summary>
    public SimulatedAdKit? ShownBanner()
    {
        foreach (var (k, n) in banners)
        {
            if (n.IsAlive && n.ActiveInHierarchy)
            {
                return k;
            }
        }
        return null;
    }

    /// <summary>The screen rectangles (pixels) of the banners that are up.</summary>
    public void ShownBannerRects(List<ScreenRect> into)
    {
        foreach (var (_, n) in banners)
        {
            if (n.IsAlive && n.ActiveInHierarchy)
            {
                into.Add(n.GetComponent<UiRect>()!.ScreenRect);
            }
        }
    }

    Node BannerNode(SimulatedAdKit kit)
    {
        foreach (var (k, n) in banners)
        {
            if (k == kit && n.IsAlive)
            {
                return n;
            }
        }
        var node = World.CreateNode(BannerName, Node);
        node.Add(new UiRect());
        node.Add(new UiImage { Color = kit.Colour, CornerRadius = 0f });
        var label = World.CreateNode(BannerName + "Label", node);
        label.Add(new UiRect().Stretch(2f));
        label.Add(new UiText { Text = kit.DisplayName + " · Test ad", FontSize = 18f, Color = Color.White, Bold = true });
        banners.Add((kit, node));
        return node;
    }

    // ---- full-window ads ----

    public AdScreen ShowInterstitial(SimulatedAdKit kit, Action onClosed) => ShowScreen(kit, AdScreenKind.Interstitial, null, onClosed);

    public AdScreen ShowRewardedVideo(SimulatedAdKit kit, Action onCountdownEnd, Action onClosed) => ShowScreen(kit, AdScreenKind.RewardedVideo, onCountdownEnd, onClosed);

    /// <summary>The kit's full-window ad of that kind that is up, or null.</summary>
    public AdScreen? ShownScreen(AdScreenKind kind)
    {
        for (var i = screens.Count - 1; i >= 0; i--)
        {
            if (screens[i].Kind == kind)
            {
                return screens[i];
            }
        }
        return null;
    }

    AdScreen ShowScreen(SimulatedAdKit kit, AdScreenKind kind, Action? onCountdownEnd, Action onClosed)
    {
        var video = kind == AdScreenKind.RewardedVideo;
        var panel = World.CreateNode(video ? RewardedVideoName : InterstitialName, Node);
        panel.Add(new UiRect().Stretch());
        panel.Add(new UiImage { Color = new Color(0.06f, 0.07f, 0.1f, 0.97f) });
        Label(panel, "adHeader", kit.DisplayName + " · Test ad", new Vector2(0.5f, 0f), new Vector2(320, 40), new Vector2(0, 70), 22f, kit.Colour);
        Label(panel, "adTitle", video ? "Rewarded video" : "Interstitial", new Vector2(0.5f, 0.4f), new Vector2(320, 60), Vector2.Zero, 34f, Color.White);

        var closeNode = World.CreateNode(CloseButtonName, panel);
        closeNode.Add(new UiRect().At(new Vector2(1f, 0f), new Vector2(132, 44), new Vector2(-12, 14)));
        var closeImage = closeNode.Add(new UiImage { Color = CloseLive, CornerRadius = 8f });
        var close = closeNode.Add(new UiButton { TargetImage = closeImage, Interactable = video });
        var closeLabel = Label(closeNode, "adCloseLabel", "Close", new Vector2(0.5f, 0.5f), new Vector2(132, 44), Vector2.Zero, 20f, CloseLiveText);

        UiImage? progress = null;
        UiText? countdown = null;
        if (video)
        {
            var track = World.CreateNode("adProgressTrack", panel);
            track.Add(new UiRect().At(new Vector2(0.5f, 0.55f), new Vector2(280, 14)));
            track.Add(new UiImage { Color = new Color(1f, 1f, 1f, 0.2f), CornerRadius = 6f, BlocksPointer = false });
            var bar = World.CreateNode("adProgress", track);
            bar.Add(new UiRect().Stretch());
            progress = bar.Add(new UiImage { Color = kit.Colour, FillAmount = 0f, FillMethod = FillMethod.Horizontal, CornerRadius = 6f, BlocksPointer = false });
            countdown = Label(panel, "adCountdown", "", new Vector2(0.5f, 0.62f), new Vector2(320, 40), Vector2.Zero, 24f, Color.White);
        }
        var screen = new AdScreen(kit, kind, panel, close, progress, countdown, onCountdownEnd, onClosed) { CloseLabel = closeLabel };
        close.AddListener(() => CloseScreen(screen));
        screens.Add(screen);
        Advance(screen, 0);
        return screen;
    }

    UiText Label(Node parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize, Color color)
    {
        var node = World.CreateNode(name, parent);
        node.Add(new UiRect().At(anchor, size, offset));
        return node.Add(new UiText { Text = text, FontSize = fontSize, Color = color, Bold = true });
    }

    void Advance(AdScreen s) => Advance(s, World.Time.FrameStep);

    void Advance(AdScreen s, double step)
    {
        s.Elapsed += step;
        if (s.Kind == AdScreenKind.Interstitial)
        {
            if (!s.Close.Interactable)
            {
                ShowCloseWait(s);
            }
            return;
        }
        var left = Math.Max(0, VideoLength - s.Elapsed);
        s.Progress!.FillAmount = (float)Math.Min(1, s.Elapsed / VideoLength);
        var whole = (int)Math.Ceiling(left - GameTime.Tolerance);
        if (whole != s.LastWholeSecond)
        {
            s.LastWholeSecond = whole;
            s.Countdown!.Text = whole > 0 ? string.Create(CultureInfo.InvariantCulture, $"Reward in {whole} s") : "Reward earned";
        }
        if (!s.CountdownEnded && left <= GameTime.Tolerance)
        {
            s.CountdownEnded = true;
            var end = s.OnCountdownEnd;
            s.OnCountdownEnd = null;
            if (end != null)
            {
                Post(0, end);
            }
        }
    }

    /// <summary>The close button's face when it takes presses, and while it waits (dim, its seconds counting down).</summary>
    static readonly Color CloseLive = new(1f, 1f, 1f, 0.9f);
    static readonly Color CloseLiveText = new(0.1f, 0.1f, 0.1f, 1f);
    static readonly Color CloseWaiting = new(0.35f, 0.36f, 0.4f, 0.7f);
    static readonly Color CloseWaitingText = new(0.8f, 0.8f, 0.82f, 1f);

    /// <summary>
    /// An interstitial's close button waits before it takes presses; meanwhile it looks dim and says how long
    /// ("Close in 2"), so the player sees why a press does nothing.
    /// </summary>
    static void ShowCloseWait(AdScreen s)
    {
        var left = InterstitialCloseDelay - s.Elapsed;
        var image = s.Close.TargetImage!;
        var label = s.CloseLabel!;
        if (left <= GameTime.Tolerance)
        {
            s.Close.Interactable = true;
            image.Color = CloseLive;
            label.Color = CloseLiveText;
            label.Text = "Close";
            return;
        }
        var whole = (int)Math.Ceiling(left - GameTime.Tolerance);
        image.Color = CloseWaiting;
        label.Color = CloseWaitingText;
        label.Text = string.Create(CultureInfo.InvariantCulture, $"Close in {whole}");
    }

    /// <summary>A kit's load was asked for, loaded or failed: the kit and the ad event's name ("banner_loaded").</summary>
    public event Action<SimulatedAdKit, string>? Reported;

    internal void Report(SimulatedAdKit kit, AdKind kind, string what) => Reported?.Invoke(kit, kind switch
    {
        AdKind.Banner => "banner_",
        AdKind.Interstitial => "interstitial_",
        _ => "rewarded_",
    } + what);

    /// <summary>A full-window ad was taken down, at once (before its kit hears of it).</summary>
    public event Action<AdScreen>? ScreenClosed;

    /// <summary>Takes a full-window ad down (its close button); the kit hears of it on the next frame.</summary>
    public void CloseScreen(AdScreen s)
    {
        if (s.IsClosed)
        {
            return;
        }
        s.IsClosed = true;
        screens.Remove(s);
        World.Destroy(s.Node);
        ScreenClosed?.Invoke(s);
        Post(0, s.OnClosed);
    }
}
