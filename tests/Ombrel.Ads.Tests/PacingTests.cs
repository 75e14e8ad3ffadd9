using CorvaneStudio;
using CorvaneStudio.Kits;
using Ombrel.Ads.Documents;
using Ombrel.Ads.Tests.Support;

namespace Ombrel.Ads.Tests;

/// <summary>Interstitial pacing: each rule holds requests back in game time, names itself, and lets them through once it allows.</summary>
public sealed class PacingTests
{
    /// <summary>The mediator with AdMob filling every load on the next frame, started and loaded (3 s of game time).</summary>
    static AdWorld Started(PacingRules? plan, PacingRules? slot = null, AdShowMechanism mechanism = AdShowMechanism.Priority, params InterstitialAdNetwork[] sequence)
    {
        var w = AdWorld.Create(a =>
        {
            var s = AdWorld.Plan(interstitials: sequence.Length > 0 ? sequence : [InterstitialAdNetwork.Admob]);
            s.pacing = slot;
            a.scenes = [s];
            a.pacing = plan;
            a.adShowMechanism = mechanism;
        }, AdWorld.FillNextFrame);
        w.Seconds(3);
        w.Ads.LoadInterstitial();
        w.Frames(2);
        return w;
    }

    /// <summary>
    /// Plays steps against the mediator: "@S" runs game frames until S seconds of game time, "+" asks for an
    /// interstitial that must show, "-RULE" one that the rule must hold back (with one line naming it), "c" closes
    /// what is up and lets the network load the next one.
    /// </summary>
    static void Play(AdWorld w, string steps)
    {
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step[0] == '@')
            {
                var until = double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
                while (w.World.Time.Now < until - 1e-9)
                {
                    w.Frames(1);
                }
                continue;
            }
            if (step == "c")
            {
                foreach (var s in w.Kits.Stage.Screens.ToList())
                {
                    w.Kits.Stage.CloseScreen(s);
                }
                w.Frames(3);
                continue;
            }
            var mark = w.Mark;
            var before = w.Kits.Stage.Screens.Count;
            w.Ads.ShowInterstitial(0);
            var lines = w.LinesSince(mark);
            if (step == "+")
            {
                Assert.True(w.Kits.Stage.Screens.Count == before + 1, $"at {w.World.Time.Now:0.##} s the request should show: {string.Join(" | ", lines)}");
            }
            else
            {
                Assert.Equal(before, w.Kits.Stage.Screens.Count);
                var held = Assert.Single(lines);
                Assert.StartsWith("Interstitial held back at scene index 0 by interstitial_" + step[1..] + ": ", held, StringComparison.Ordinal);
            }
        }
    }

    public static TheoryData<string, PacingRules, string> Rules => new()
    {
        // 10 s after the close, not 10 s after the show; the last frame before the end is still held.
        { "cooldown", new(10, null, null, null), "+ @5 c -cooldown_s @14.98 -cooldown_s @15.02 + c" },
        // While one is on screen the cooldown has not begun.
        { "cooldown while showing", new(10, null, null, null), "+ -cooldown_s @30 -cooldown_s c @40.1 +" },
        { "first after", new(null, 20, null, null), "-first_after_s @19.9 -first_after_s @20 + c +" },
        { "every third", new(null, null, 3, null), "-every_n -every_n + c -every_n -every_n + c" },
        { "every first", new(null, null, 1, null), "+ c + c" },
        { "two a run", new(null, null, null, 2), "+ c + c -max_per_session @600 -max_per_session" },
        { "none a run", new(null, null, null, 0), "-max_per_session" },
        // The rule asked first is named: the most per run before the time rules, those before every n-th.
        { "first after and every second", new(null, 10, 2, null), "-first_after_s @10 + c -every_n +" },
        { "all four", new(5, 10, 1, 1), "-first_after_s @10 + c -max_per_session" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_rule_holds_requests_back_with_one_line_naming_it_and_lets_them_through_once_it_allows(string name, PacingRules rules, string steps)
    {
        _ = name;
        Play(Started(rules), steps);
    }

    [Fact]
    public void A_slot_rule_replaces_the_plans_rule_member_by_member()
    {
        // The slot's cooldown of 2 s wins over the plan's 60 s; the plan's most per run still applies.
        var w = Started(new PacingRules(60, null, null, 2), new PacingRules(2, null, null, null));
        Play(w, "+ c @6 + c @10 -max_per_session");
        Assert.Equal(new PacingRules(2, null, null, 2), w.Ads.PacingOf(0));
    }

    [Fact]
    public void A_plan_without_pacing_honours_every_request_as_before()
    {
        var w = Started(null);
        Play(w, "+ c + c + c");
        Assert.Null(w.Ads.PacingOf(0));
        Assert.DoesNotContain(w.LinesSince(0), l => l.Contains("held back", StringComparison.Ordinal));
    }

    [Fact]
    public void A_held_back_request_leaves_the_round_robin_position_and_rewarded_videos_are_never_paced()
    {
        var w = Started(new PacingRules(null, null, 2, null), mechanism: AdShowMechanism.RoundRobin, sequence: [InterstitialAdNetwork.Admob, InterstitialAdNetwork.Facebook]);
        Play(w, "-every_n");
        Assert.Equal(0, w.Ads.RoundRobinInterstitialIndex);
        Play(w, "+");
        Assert.Equal(1, w.Ads.RoundRobinInterstitialIndex);
        Assert.Same(w.Kits.Admob, w.Kits.Stage.ShownScreen(AdScreenKind.Interstitial)?.Kit);
        Play(w, "c -every_n +");
        Assert.Same(w.Kits.AudienceNetwork, w.Kits.Stage.ShownScreen(AdScreenKind.Interstitial)?.Kit);
        Play(w, "c");

        var r = Started(new PacingRules(600, 600, 5, 0));
        r.Ads.scenes![0].rewardedVideoAdSequence = [RewardedVideoAdNetwork.Admob];
        r.Ads.LoadRewardedVideo();
        r.Frames(2);
        var paid = 0;
        r.Ads.ShowRewardedVideo(0, () => paid++);
        Assert.NotNull(r.Kits.Stage.ShownScreen(AdScreenKind.RewardedVideo));
        r.Seconds(AdKitStage.VideoLength + 0.1);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void The_overlay_shows_where_each_rule_stands()
    {
        var w = Started(new PacingRules(60, 5, 3, 4));
        Play(w, "@5 -every_n -every_n + @10 c @29");
        var lines = new List<(string Text, AdDecisionKind Kind)>();
        AdDecisionReport.Build(w.Ads, lines, 0);
        var pacing = lines.Select(l => l.Text).Where(t => t.StartsWith("Interstitial pacing", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "Interstitial pacing at scene index 0: first after 5 s of play: passed",
            "Interstitial pacing at scene index 0: cooldown 60 s: next interstitial in 41 s",
            "Interstitial pacing at scene index 0: every 3rd request: 3 made, request 6 is shown",
            "Interstitial pacing at scene index 0: at most 4 a run: 1 shown, 3 left",
        ], pacing);
    }
}
