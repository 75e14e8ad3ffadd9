/*
 * Checks what the player sees when money comes in: the amount rising over the spot, coins in
 * flight, and the counter rolling up. The exact label takes the new sum first, while MoneyRoll's
 * shown text catches up over the next frames, so the tests step the session and compare the two.
 * Videos and panels change when these signs appear or end. The last tests cover the message
 * banner, for a link that fails to open and for a battle that starts while it is up.
 */
using Ombrel.App;
using Ombrel.Engine.App;
using Ombrel.Engine.Presentation;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Rewards;

/// <summary>The signs of gains a player sees, and the message for a page that cannot be opened.</summary>
public sealed class FeedbackTests
{
    [Fact]
    public void A_strike_rises_its_pay_over_the_unit_and_the_counter_rolls_up_to_the_saved_money()
    {
        using var harness = new ScenarioHarness(nameof(A_strike_rises_its_pay_over_the_unit_and_the_counter_rolls_up_to_the_saved_money));
        harness.Inspect("pref set FirstLogin int 3\npref set Money float 0\npref set Cell1 int 5\nframes 1\npress StartFight", s =>
        {
            var feedback = s.World.FindFirst<Feedback>()!;
            var shown = s.World.FindFirst<Ombrel.Game.Rewards.MoneyRoll>()!.shownText;
            var exact = GameManager.instance.moneyText;
            var seen = new List<string>();
            // Waits for the first strike for at most 120 frames, so a battle without one fails at
            // the next assertion instead of looping for ever.
            for (var i = 0; i < 120 && feedback.Floaters[0].Text == null; i++)
            {
                s.RunFrames(1);
            }
            // The first strike of a level-5 dinosaur on level 1 pays 5² × 2000.
            Assert.Equal("+50k", feedback.Floaters[0].Text);
            Assert.Contains(feedback.Coins.ToArray(), c => c.Used && c.FromWorld);
            Assert.Equal("50k", exact.Text);
            // Sixty frames are one second. Each text is read before its frame runs, so the list
            // starts with what the counter showed when the strike was found.
            for (var i = 0; i < 60; i++)
            {
                seen.Add(shown.Text);
                s.RunFrames(1);
            }
            // Rolling, the counter passes amounts between 0 and the new sum, then settles on the label's text.
            Assert.Contains(seen, t => t != "0" && t != "50k");
            Assert.Equal(exact.Text, shown.Text);
            // The exact label holds the right text but is switched off, so the rolling text is the
            // one the player sees.
            Assert.False(exact.Enabled);
        });
    }

    [Fact]
    public void The_creature_caught_shows_its_pay_where_it_was_and_sends_coins_from_there()
    {
        using var harness = new ScenarioHarness(nameof(The_creature_caught_shows_its_pay_where_it_was_and_sends_coins_from_there));
        // The two prices differ so that the pay can be told: 583.2 is the DinoPrice, not the
        // ManPrice of 300.
        harness.Inspect("pref set FirstLogin int 3\npref set DinoPrice float 583.2\npref set ManPrice float 300\nframes 1\nads reward on\npress CatchDino\nframes 1\nexpect gone CatchDino", s =>
        {
            var feedback = s.World.FindFirst<Feedback>()!;
            var floater = Assert.Single(feedback.Floaters.ToArray(), f => f.Text != null);
            Assert.Equal("+583.2", floater.Text);
            // Where it flew: high over the board, not at a unit.
            Assert.True(floater.At.Y > 3f, $"{floater.At}");
            Assert.Equal(8, feedback.Coins.ToArray().Count(c => c.Used && c.FromWorld && c.From == floater.At));
        });
    }

    /// <summary>
    /// Strikes landing together on one spot (the dinosaurs round one enemy) rise as one amount, their sum, not as
    /// texts drawn over each other; a strike elsewhere, or once the last text has faded, rises on its own.
    /// </summary>
    [Fact]
    public void Gains_rising_at_one_spot_add_up_into_one_text()
    {
        using var harness = new ScenarioHarness(nameof(Gains_rising_at_one_spot_add_up_into_one_text));
        harness.Inspect("pref set FirstLogin int 3\nframes 1", s =>
        {
            var feedback = s.World.FindFirst<Feedback>()!;
            // The age is checked as well as the text, so that one past FloaterSeconds doesn't
            // count even if its slot still holds it.
            string[] Texts() => feedback.Floaters.ToArray().Where(f => f.Text != null && s.World.Time.Now - f.Born < Feedback.FloaterSeconds).Select(f => f.Text!).ToArray();
            feedback.FloatGain(new System.Numerics.Vector3(0f, 3f, 1f), 16000f, Color.White);
            s.RunFrames(10);
            // This spot lies about 0.6 from the first, near enough to join it: 16000 + 160000 =
            // 176000, shown as +176k. The next gain, 4 away from the first along X, gets a text of
            // its own.
            feedback.FloatGain(new System.Numerics.Vector3(0.5f, 3.2f, 1.3f), 160000f, Color.White);
            Assert.Equal(["+176k"], Texts());
            feedback.FloatGain(new System.Numerics.Vector3(4f, 3f, 1f), 2000f, Color.White);
            Assert.Equal(["+176k", "+2k"], Texts());
            s.RunFrames(60);
            // Back at the first spot a second later, the old sum has faded, so this starts at +1k
            // and is not added to make +177k.
            feedback.FloatGain(new System.Numerics.Vector3(0f, 3f, 1f), 1000f, Color.White);
            Assert.Equal(["+1k"], Texts());
        });
    }

    /// <summary>
    /// A video's reward is paid when the video says so, behind it; what the player sees of the gain (its amount
    /// rising, the coins' flight, the counter rolling) waits until the video is closed, and a result panel's offer
    /// leaves the level only after that.
    /// </summary>
    [Theory]
    [InlineData("CatchDino", false)]
    [InlineData("DoubleRewardWithRewardedAd", true)]
    public void A_gain_paid_behind_a_video_shows_once_the_video_is_closed(string offer, bool leaves)
    {
        using var harness = new ScenarioHarness(nameof(A_gain_paid_behind_a_video_shows_once_the_video_is_closed) + offer);
        var setup = "pref set FirstLogin int 3\npref set Money float 0\npref set DinoPrice float 583.2\npref set ManPrice float 300\nads fill all on\nads latency 0\n";
        // The win panel's offer is reached through a won battle: the fight runs 4.1 seconds, and
        // an ad that comes up after it has to be closed before the offer is pressed. The creature
        // can be caught on the board without a fight.
        var reach = leaves ? "pref set Cell3Man int 1\nframes 1\npress StartFight\nseconds 4.1\nexpect active winPanal true\nseconds 2.1\npress adCloseButton\nframes 2\n" : "frames 1\n";
        harness.Inspect(setup + reach + $"seconds 0.5\npress {offer}\nframes 1\nexpect active adRewardedVideo true", s =>
        {
            var world = s.World;
            var feedback = world.FindFirst<Feedback>()!;
            var shown = world.FindFirst<MoneyRoll>()!.shownText;
            var before = shown.Text;
            var money = world.Prefs.GetFloat("Money");
            // 320 frames are a little over 5 seconds, enough for the video's countdown to end. The
            // reward is then saved, but the video is still open, so nothing of it may show yet.
            s.RunFrames(320);
            Assert.True(world.Prefs.GetFloat("Money") > money, "the video's reward was not paid when its countdown ended");
            Assert.True(SceneNodes.Single(world, "adRewardedVideo").ActiveInHierarchy);
            Assert.DoesNotContain(feedback.Floaters.ToArray(), f => f.Text != null);
            Assert.DoesNotContain(feedback.Coins.ToArray(), c => c.Used);
            Assert.Equal(before, shown.Text);
            Assert.Equal(0, world.Prefs.GetInt("CurrentLevel", 0));

            var close = SceneNodes.Single(world, "adCloseButton").GetComponent<Ombrel.Engine.Ui.UiRect>()!.ScreenRect.Center;
            world.Pointer.Press(close);
            world.Pointer.Release(close);
            s.RunFrames(3);
            Assert.Contains(feedback.Coins.ToArray(), c => c.Used);
            // The creature's pay rises as a text; the panel's offer sends coins only.
            Assert.Equal(!leaves, feedback.Floaters.ToArray().Any(f => f.Text != null));
            var rolled = new List<string>();
            for (var i = 0; i < 30; i++)
            {
                rolled.Add(shown.Text);
                s.RunFrames(1);
            }
            Assert.Contains(rolled, t => t != before && t != GameManager.instance.moneyText.Text);
            // The level must not be left while the counter is still rolling. CurrentLevel changes
            // within the next 60 frames, and only for the panel's offer.
            Assert.Equal(0, world.Prefs.GetInt("CurrentLevel", 0));
            s.RunFrames(60);
            Assert.Equal(leaves ? 2 : 0, world.Prefs.GetInt("CurrentLevel", 0));
        });
    }

    [Theory]
    [InlineData("HelpButton", "helpPanel")]
    [InlineData("SettingsButton", "settingsPanel")]
    public void Coins_in_flight_and_rising_amounts_end_when_a_panel_opens_over_them(string button, string panel)
    {
        using var harness = new ScenarioHarness(nameof(Coins_in_flight_and_rising_amounts_end_when_a_panel_opens_over_them) + button);
        harness.Inspect($"pref set FirstLogin int 3\npref set DinoPrice float 583.2\nframes 1\nads reward on\npress CatchDino\nframes 1\nexpect gone CatchDino\npress {button}\nexpect active {panel} true", s =>
        {
            var feedback = s.World.FindFirst<Feedback>()!;
            // The same catch without a panel shows eight coins and a rising amount at this point,
            // so finding none here means that the panel ended them.
            Assert.DoesNotContain(feedback.Coins.ToArray(), c => c.Used);
            Assert.DoesNotContain(feedback.Floaters.ToArray(), f => f.Text != null);
        });
    }

    [Fact]
    public void A_link_whose_page_cannot_be_opened_tells_the_player_and_logs_no_stack_trace()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ombrel-tests", "links-" + Guid.NewGuid().ToString("N")[..8]);
        // An opener that fails takes the browser's place, and each environment variable reads as
        // null, so the result doesn't depend on the machine.
        using var session = GameSession.Open(new SessionSettings { DataDir = folder, Scripted = true, UrlOpener = new NoBrowser(), Environment = _ => null });
        session.OpenFirstScene("1");
        session.RunFrames(1);
        GameManager.instance.PrivacyPolicy();
        var message = session.World.FindFirst<Ombrel.Game.Panels.Toast>()!;
        Assert.Equal("Couldn't open the browser", message.messageText.Text);
        Assert.True(message.banner.ActiveSelf);
        var line = Assert.Single(session.World.Log.Lines, l => l.Text.Contains("failed", StringComparison.Ordinal) && l.Text.Contains("Opening", StringComparison.Ordinal));
        // Lines of a .NET stack trace begin with "at", so this word would give one away; the
        // exception's own message must still be there.
        Assert.DoesNotContain(" at ", line.Text, StringComparison.Ordinal);
        Assert.Contains("no browser here", line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_message_still_up_when_the_battle_starts_goes_at_once()
    {
        // All 15 cells are filled, so the purchase finds no room and the message comes up.
        var board = string.Concat(Enumerable.Range(1, 15).Select(n => $"pref set Cell{n} int 1\n"));
        using var harness = new ScenarioHarness(nameof(A_message_still_up_when_the_battle_starts_goes_at_once));
        harness.Pass($"pref set FirstLogin int 3\n{board}frames 1\npress dinoBuyBtnPrice\nframes 10\n" +
            "expect active messageBanner true\nexpect text messageText \"The board is full: merge units to make room\"\n" +
            "press StartFight\nframes 1\nexpect active messageBanner false");
    }

    sealed class NoBrowser : IUrlOpener
    {
        /// <summary>
        /// Process.Start throws this exception type when the system can't open an address, and the
        /// test looks for its text in the log.
        /// </summary>
        public void Open(Uri address) => throw new System.ComponentModel.Win32Exception(2, "no browser here");
    }
}
