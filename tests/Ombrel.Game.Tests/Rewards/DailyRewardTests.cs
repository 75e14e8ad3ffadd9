/*
 * Sets the game's clock and stored values by script and checks when the daily reward is ready,
 * what the panel shows and what a claim pays. The claim time saved in one run is what the next run
 * measures from: 23 hours after it the reward is ready again. Runs on one harness share its save,
 * so the order of the calls is part of the test.
 */
using System.Globalization;
using DailyRewardSystem;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Rewards;

/// <summary>The daily reward across app runs, cultures and stored values, driven through the real game scene.</summary>
public sealed class DailyRewardTests
{
    /// <summary>
    /// The panel is opened first, then its claim button pressed. This is a constant because the
    /// attributes below build their scripts from it, and it ends in a line break so that more
    /// commands can follow.
    /// </summary>
    const string Claim = "press openButton\npress claimButton\n";

    [Fact]
    public void A_claim_keeps_later_runs_waiting_until_23_hours_have_passed()
    {
        using var harness = new ScenarioHarness(nameof(A_claim_keeps_later_runs_waiting_until_23_hours_have_passed));
        // A new install starts with 400 and a claim pays 180, which makes 580 here and 760 after
        // the second claim below.
        harness.Pass("clock set 2030-03-01T10:00:00\nframes 1\n" + Claim + "expect pref Money 580");
        // 08:59 is 22 hours and 59 minutes after the claim, one minute short.
        harness.Pass("clock set 2030-03-02T08:59:00\nframes 1\nexpect active rewardsNotification false\nexpect pref Money 580");
        // Exactly 23 hours count as enough. The new claim replaces the stored time, so the next
        // wait starts here.
        harness.Pass("clock set 2030-03-02T09:00:00\nframes 1\nexpect active rewardsNotification true\n" + Claim + "expect pref Money 760\nexpect pref Reward_Claim_Datetime 2030-03-02T09:00:00");
    }

    [Fact]
    public void While_waiting_the_countdown_takes_the_place_of_the_reward_and_the_claim_button()
    {
        using var harness = new ScenarioHarness(nameof(While_waiting_the_countdown_takes_the_place_of_the_reward_and_the_claim_button));
        harness.Pass("clock set 2030-03-01T10:00:00\nframes 1\n" + Claim + "expect pref Money 580\nexpect active rewardDisplay false\nexpect text nextRewardText \"Next reward in 23 h 00 min\"");
        // The reward is due at 09:00 on the second day, and the minutes left are rounded up: at
        // 07:59:30 there are 60.5 minutes, shown as 1 h 01 min, and at 08:59:30 the last 30
        // seconds still show 1 min. When the time comes with the scene open, the text changes, and
        // the reward is looked for only after the scene is loaded again.
        harness.Pass("""
            clock set 2030-03-01T12:00:00
            frames 1
            press openButton
            expect active noMoreRewardsPanel true
            expect active rewardDisplay false
            expect text nextRewardText "Next reward in 21 h 00 min"
            clock +0.5
            frames 1
            expect text nextRewardText "Next reward in 20 h 30 min"
            clock set 2030-03-02T07:59:30
            frames 1
            expect text nextRewardText "Next reward in 1 h 01 min"
            clock set 2030-03-02T08:00:30
            frames 1
            expect text nextRewardText "Next reward in 1 h 00 min"
            clock set 2030-03-02T08:01:00
            frames 1
            expect text nextRewardText "Next reward in 59 min"
            clock set 2030-03-02T08:59:30
            frames 1
            expect text nextRewardText "Next reward in 1 min"
            clock set 2030-03-02T09:00:00
            frames 1
            expect text nextRewardText "Your next reward comes with the next level"
            load 1
            frames 1
            press openButton
            expect active rewardDisplay true
            expect active noMoreRewardsPanel false
            """);
        // The claim goes through at 10:00, and the second press in the same run finds the button
        // inactive, which ends the script with status 1.
        var (status, output) = harness.Run("clock set 2030-03-02T10:00:00\nframes 1\n" + Claim + "press claimButton");
        Assert.Equal(1, status);
        Assert.Contains("press claimButton: the node is not active", output);
    }

    /// <summary>
    /// At either end of the calendar the reward's times stop at the end rather than fail: a claim in the last hours
    /// of 9999 waits for ever (the clock stands still there), and a stored time that cannot be read at the start of
    /// year 1 counts as ready from that first moment.
    /// </summary>
    [Theory]
    [InlineData("clock set 9999-12-31T23:59:59\nframes 1\n" + Claim + "expect active noMoreRewardsPanel true\nload 1\nframes 1\nexpect active rewardsNotification false\n", "9999-12-31T23:59:59")]
    [InlineData("pref set StartFirstTime int 1\npref set Reward_Claim_Datetime string 9999-12-31T20:00:00\nclock set 9999-12-31T23:59:59\nframes 1\nexpect active rewardsNotification false\npress openButton\nexpect active noMoreRewardsPanel true\n", "9999-12-31T20:00:00")]
    [InlineData("pref set Reward_Claim_Datetime string garbage\nclock set 0001-01-01T00:00:00\nframes 1\nexpect active rewardsNotification true\n", "0001-01-01T00:00:00")]
    public void At_the_ends_of_the_calendar_the_reward_saturates_instead_of_failing(string script, string stored)
    {
        using var harness = new ScenarioHarness(nameof(At_the_ends_of_the_calendar_the_reward_saturates_instead_of_failing) + stored[..4]);
        // Adding 23 hours to either 9999 time would pass the last date a DateTime can hold. The
        // log is printed too, so an exception that was caught and only logged still shows in the
        // output checked below.
        var (status, output) = harness.Run(script + $"expect pref Reward_Claim_Datetime {stored}\nprint log\n");
        Assert.True(status == 0, output);
        Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
    }

    /// <summary>The claim time is written and read in one pattern, whatever the device's culture and calendar.</summary>
    [Theory]
    [InlineData("th-TH", "en-US")] // Buddhist calendar: the year would read 2573
    [InlineData("ar-SA", "de-DE")] // Hijri calendar
    [InlineData("de-DE", "en-US")] // day before month
    [InlineData("en-US", "fr-FR")] // month before day, 12-hour clock
    public void The_claim_time_survives_a_change_of_culture(string first, string second)
    {
        using var harness = new ScenarioHarness(nameof(The_claim_time_survives_a_change_of_culture));
        // The culture belongs to the thread, which other tests may use next, so it is put back
        // even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(first);
            harness.Pass("clock set 2030-03-01T13:00:00\nframes 1\n" + Claim + "expect pref Reward_Claim_Datetime 2030-03-01T13:00:00");
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(second);
            // A stored time that can't be read counts as ready, so no notification at 22 hours and
            // 59 minutes shows that the time written under the first culture was understood under
            // the second.
            harness.Inspect("clock set 2030-03-02T11:59:00\nframes 1\nexpect active rewardsNotification false", s =>
                Assert.DoesNotContain(s.World.Log.Lines, l => l.Text.Contains(DailyRewards.ClaimTimePattern, StringComparison.Ordinal)));
            harness.Pass("clock set 2030-03-02T12:00:00\nframes 1\nexpect active rewardsNotification true");
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>"Next_Reward_Index" picks the icon and the log line; an index outside the list falls back to the first reward.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    public void The_stored_reward_index_picks_the_reward(int stored, int used)
    {
        using var harness = new ScenarioHarness(nameof(The_stored_reward_index_picks_the_reward));
        var reward = RewardsContent.DailyRewardList[used];
        var icon = reward.Type switch
        {
            RewardType.Metals => "icon/metals",
            RewardType.Coins => "icon/coin",
            _ => "icon/gems",
        };
        // The list holds three rewards, so 3 and -1 fall outside it and the first is used instead;
        // only then is the extra log line expected.
        var outside = stored != used;
        // The money is 580 for every index here: the index changes the icon and the log line, not
        // the sum paid. The claim also leaves the stored index as it was, even one outside the
        // list.
        harness.Inspect(
            $"pref set {SaveKeys.NextRewardIndex} int {stored}\nframes 1\n"
            + (outside ? "expect log \"outside the reward list\"\n" : "")
            + $"expect sprite rewardImage {icon}\n" + Claim
            + $"expect log \"<color=yellow>{reward.Type} Claimed : </color>+{reward.Amount}\"\nexpect pref Money 580\nexpect pref {SaveKeys.NextRewardIndex} {stored}",
            s =>
            {
                // Whatever the type, the claim plays the coins effect.
                var screen = s.World.FindFirst<DailyRewards>()!;
                Assert.True(screen.fxCoins!.IsPlaying);
                Assert.False(screen.fxMetals!.IsPlaying || screen.fxGems!.IsPlaying);
            });
    }
}
