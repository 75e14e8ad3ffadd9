using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;

namespace CorvaneStudio.Kits;

/// <summary>
/// A full-window ad a kit shows: an interstitial whose close button takes presses after a short wait, or a
/// rewarded video with a countdown, a progress bar and a close button that closes it at any time.
/// </summary>
public sealed class AdScreen
{
    internal AdScreen(SimulatedAdKit kit, AdScreenKind kind, Node node, UiButton close, UiImage? progress, UiText? countdown, Action? onCountdownEnd, Action onClosed)
    {
        Kit = kit;
        Kind = kind;
        Node = node;
        Close = close;
        Progress = progress;
        Countdown = countdown;
        OnCountdownEnd = onCountdownEnd;
        OnClosed = onClosed;
    }

    public SimulatedAdKit Kit { get; }

    public AdScreenKind Kind { get; }

    public Node Node { get; }

    internal UiButton Close { get; }

    internal UiImage? Progress { get; }

    internal UiText? Countdown { get; }

    /// <summary>The close button's label (an interstitial's counts down the seconds until it takes presses).</summary>
    internal UiText? CloseLabel { get; init; }

    internal Action? OnCountdownEnd { get; set; }

    internal Action OnClosed { get; }

    /// <summary>Game seconds since it went up.</summary>
    public double Elapsed { get; internal set; }

    public bool CountdownEnded { get; internal set; }

    public bool IsClosed { get; internal set; }

    internal int LastWholeSecond { get; set; } = -1;
}
