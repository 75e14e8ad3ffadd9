/*
 * Checks what a level start sets up: the progress markers, the screen kept awake, the ad request,
 * the ad service's lifetime and the link buttons. Most tests start a run with a script and inspect
 * its session, while the address test builds AppServices by itself, as it needs no world. A
 * RecordingUrlOpener stands in for the browser, so links are compared and not followed.
 */
using CorvaneStudio;
using Ombrel.Engine.App;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Core;

public sealed class LevelStartTests
{
    /// <summary>Markers 1 to 6 of the bar: "+" cleared, "o" the level played (no check yet), "-" not reached; the seventh (boss) marker is never touched.</summary>
    [Theory]
    [InlineData(1, "o-----")]
    [InlineData(5, "++++o-")]
    [InlineData(7, "o-----")]
    [InlineData(11, "++++o-")]
    [InlineData(13, "o-----")]
    public void Progress_markers_show_the_levels_reached_in_the_cycle_of_six(int level, string expected)
    {
        using var harness = new ScenarioHarness($"markers-{level}");
        harness.Inspect($"pref set FirstLogin int 3\npref set LevelNumber int {level}\nframes 1", session =>
        {
            var bar = GameManager.instance.levelProgressBar;
            // Six cycle markers and the boss marker; the indexes below depend on this count and
            // order.
            Assert.Equal(7, bar.ChildCount);
            var flow = GameManager.instance;
            // The pattern only names the sprite, and a null sprite matches it too. Anything that
            // is neither of the two sprites becomes "-". Level 11 is the fifth of its cycle, (11 -
            // 1) % 6 = 4, so four are cleared and the fifth is current: "++++o-".
            var shown = string.Concat(Enumerable.Range(0, 6).Select(i => bar.GetChild(i).GetComponent<UiImage>()!.Sprite is var s
                && s == flow.levelClearedSprite ? '+' : s == flow.levelCurrentSprite ? 'o' : '-'));
            Assert.Equal(expected, shown);
            Assert.Equal("marker/boss", bar.GetChild(6).GetComponent<UiImage>()!.Sprite!.Name);
        });
    }

    [Fact]
    public void The_level_start_keeps_the_screen_awake_and_asks_for_a_rewarded_video()
    {
        using var harness = new ScenarioHarness(nameof(The_level_start_keeps_the_screen_awake_and_asks_for_a_rewarded_video));
        harness.Inspect("frames 1", session =>
        {
            Assert.False(session.World.Screen.SleepAllowed);
            Assert.Contains("LoadRewardedVideo", CorvaneAds.Instance.Calls);
        });
    }

    [Fact]
    public void The_ad_service_is_one_instance_that_survives_level_loads()
    {
        using var harness = new ScenarioHarness(nameof(The_ad_service_is_one_instance_that_survives_level_loads));
        // Kept outside the inspections so that the instance of the first run can be compared with
        // that of the second.
        CorvaneAds? first = null;
        harness.Inspect("frames 1", _ => first = CorvaneAds.Instance);
        // Two loads, one by number and one by name, each get frames to finish. A load that added
        // another service would make the Single check fail.
        harness.Inspect("frames 1\nload 1\nframes 2\nload Game\nframes 2", session =>
        {
            var all = new List<CorvaneAds>();
            session.World.FindAll(all);
            Assert.Single(all);
            Assert.Same(all[0], CorvaneAds.Instance);
            // A new app run has a new instance.
            Assert.NotSame(first, CorvaneAds.Instance);
        });
    }

    [Fact]
    public void Link_buttons_open_the_store_developer_and_privacy_pages()
    {
        using var harness = new ScenarioHarness(nameof(Link_buttons_open_the_store_developer_and_privacy_pages));
        harness.Inspect("frames 1\npress RateUS\npress MoreGames\npress PrivacyPolicy", session =>
        {
            var opener = Assert.IsType<RecordingUrlOpener>(session.UrlOpener);
            // The comparison is ordered, so each address must come from the button pressed at the
            // same place in the script.
            Assert.Equal(
                [
                    "https://store.ombrel.example/store/apps/details?id=com.ombrel.game",
                    "https://store.ombrel.example/store/apps/developer?id=Ombrel%20Games",
                    "https://ombrel.example/privacy",
                ],
                opener.Opened.Select(u => u.AbsoluteUri));
        });
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Only_http_and_https_addresses_are_opened(string address)
    {
        var opener = new RecordingUrlOpener();
        var log = new Engine.Diagnostics.Log();
        var app = new AppServices(opener, "com.ombrel.game", log);
        // A refusal must show in three ways: the false result, an opener that was never called,
        // and a log line giving the reason.
        Assert.False(app.OpenUrl(address));
        Assert.Empty(opener.Opened);
        Assert.Contains(log.Lines, l => l.Text.Contains("only http and https", StringComparison.Ordinal));
    }
}
