/*
 * Turns the mediator's present state into a list of text lines, each with a kind that grades it.
 * Build appends in a fixed order: ad switches and plan, event reports, interstitial pacing per
 * scene index, each network, then the latest decisions. Describe words the ad states, and Plain
 * strips mark-up from the decision texts only.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using CorvaneStudio.Kits;

namespace CorvaneStudio;

/// <summary>
/// What a developer looks at when an ad does not show: the mediator's latest decisions as plain text, each with
/// its kind, and for every cached network whether its kit is set up and where each of its ad kinds stands.
/// </summary>
public static partial class AdDecisionReport
{
    /// <summary>
    /// Matches opening and closing color and b tags, so "&lt;color=red&gt;No fill&lt;/color&gt;"
    /// becomes "No fill"; other tags stay in the text.
    /// </summary>
    [GeneratedRegex("</?(color(=[^>]*)?|b)>")]
    private static partial Regex Markup();

    /// <summary>A log line of the mediator without its colour and bold mark-up.</summary>
    public static string Plain(string line) => Markup().Replace(line, "");

    /// <summary>
    /// Adds to the end of the list without clearing it, so a caller reusing one list must empty it
    /// first.
    /// </summary>
    public static void Build(CorvaneAds ads, List<(string Text, AdDecisionKind Kind)> into, int decisions)
    {
        into.Add(($"Ads {(ads.stopShowingAds ? "stopped (banners and interstitials)" : "on")} · {ads.adShowMechanism} · server {ads.server?.LINK_BASE ?? "none"}", AdDecisionKind.Info));
        // Only the first eight characters of the install id are printed; a null or shorter id
        // reads "none".
        into.Add(($"Plan version {(ads.planVersion is { } v ? v.ToString(CultureInfo.InvariantCulture) : "none")} · variant {ads.variant ?? "default"} · install {(ads.installId is { Length: >= 8 } id ? id[..8] + "…" : "none")}", AdDecisionKind.Info));
        if (ads.Reports is { } reports)
        {
            into.Add(($"Ad event reports on: {reports.WaitingCounts().Sum(c => c.Count).ToString(CultureInfo.InvariantCulture)} events waiting, {reports.Sent.ToString(CultureInfo.InvariantCulture)} batches sent in this run{(reports.Sending ? ", one out now" : "")}", AdDecisionKind.Info));
        }
        var slots = ads.scenes?.Length ?? 0;
        for (var i = 0; i < slots; i++)
        {
            // A scene index without pacing rules adds no line.
            if (ads.PacingOf(i) is { } rules)
            {
                foreach (var rule in ads.Pacing.Describe(rules, ads.World.Time.Now, ads.InterstitialShowing))
                {
                    into.Add(($"Interstitial pacing at scene index {i.ToString(CultureInfo.InvariantCulture)}: {rule}", AdDecisionKind.Info));
                }
            }
        }
        foreach (var n in ads.Networks)
        {
            var s = n.Status;
            into.Add(($"{n.GetType().Name}: {(s.Initialized ? "initialised" : "not initialised")}", s.Initialized ? AdDecisionKind.Success : AdDecisionKind.Warning));
            into.Add(($"  banner {Describe(s.Banner)} · interstitial {Describe(s.Interstitial)} · rewarded {Describe(s.Rewarded)}", AdDecisionKind.Info));
            // One counted failure of any kind is enough to turn the whole line into a warning.
            into.Add(($"  failed loads counted: banner {s.BannerFailures}, interstitial {s.InterstitialFailures}, rewarded {s.RewardedFailures}", s.BannerFailures + s.InterstitialFailures + s.RewardedFailures > 0 ? AdDecisionKind.Warning : AdDecisionKind.Info));
        }
        if (ads.Networks.Count == 0)
        {
            into.Add(("No network is cached (ads stopped at start, or the plans name none).", AdDecisionKind.Warning));
        }
        // Starts at the total minus the number asked for: with 50 decisions written and 20 wanted,
        // that is 30. The start is negative when fewer were written than asked for.
        foreach (var d in ads.Decisions.Since(ads.Decisions.Total - decisions))
        {
            into.Add((Plain(d.Text), d.Kind));
        }
    }

    /// <summary>
    /// Any state not named here falls to the last arm and reads "disposed".
    /// </summary>
    static string Describe(AdUnitState state) => state switch
    {
        AdUnitState.None => "none",
        AdUnitState.Loading => "loading",
        AdUnitState.Ready => "ready",
        AdUnitState.Failed => "failed",
        AdUnitState.Showing => "showing",
        AdUnitState.Hidden => "hidden",
        AdUnitState.Closed => "closed",
        _ => "disposed",
    };
}
