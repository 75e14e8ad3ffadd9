/*
 * Plays a few ad calls in an AdWorld, then has AdDecisionReport.Build fill a list with text lines
 * and their kinds. Build reads what the mediator has recorded so far, so the decisions must be
 * made before it is called, and its last argument limits how many of them it gives.
 */
using CorvaneStudio;
using CorvaneStudio.Kits;
using Ombrel.Ads.Tests.Support;

namespace Ombrel.Ads.Tests;

/// <summary>The decision overlay's text: the mediator's lines without mark-up, by kind, and each network's state.</summary>
public sealed class AdDecisionReportTests
{
    [Fact]
    public void The_report_names_each_network_with_its_state_and_the_latest_decisions_in_plain_text()
    {
        var w = AdWorld.Create(a => a.scenes = [AdWorld.Plan(BannerAdNetwork.Admob, [InterstitialAdNetwork.Nimbo], rewarded: [RewardedVideoAdNetwork.Admob])],
            AdKitSettings.NoFill with { Admob = AdWorld.FillsNextFrame });
        w.Frames(2);
        w.Ads.LoadRewardedVideo();
        w.Frames(2);
        w.Ads.ShowInterstitial(0);
        var lines = new List<(string Text, AdDecisionKind Kind)>();
        AdDecisionReport.Build(w.Ads, lines, 5);
        Assert.Contains(("AdmobAdsController: initialised", AdDecisionKind.Success), lines);
        Assert.Contains(lines, l => l.Text.Contains("rewarded ready", StringComparison.Ordinal));
        // The failed show is the newest decision, so its error must be the last line.
        Assert.Equal(("ERROR: Couldn't find interstitial ad network Nimbo at scene index 0", AdDecisionKind.Error), lines[^1]);
        Assert.DoesNotContain(lines, l => l.Text.Contains('<', StringComparison.Ordinal));
    }

    [Fact]
    public void The_report_gives_only_the_latest_decisions_asked_for_however_many_were_made()
    {
        var w = AdWorld.Create(a => a.scenes = [AdWorld.Plan(interstitials: [InterstitialAdNetwork.Nimbo])]);
        w.Frames(1);
        for (var i = 0; i < 200; i++)
        {
            w.Ads.ShowInterstitial(0);
        }
        var lines = new List<(string Text, AdDecisionKind Kind)>();
        AdDecisionReport.Build(w.Ads, lines, 16);
        // Each of the 200 shows records one error. The report gives the 16 asked for, while the
        // count by kind still stands at 200.
        Assert.Equal(16, lines.Count(l => l.Kind == AdDecisionKind.Error));
        Assert.Equal(200, w.Ads.Decisions.CountOf(nameof(AdDecisionKind.Error)));
    }
}
