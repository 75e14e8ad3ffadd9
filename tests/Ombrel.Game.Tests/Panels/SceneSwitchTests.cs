/*
 * Checks how the game moves from scene to scene, counted in frames: splash to game, loading screen
 * to collection, and game to loading screen. One test goes through AppEntry.Run with command-line
 * arguments; the others let a harness play a short script and then step the session frame by
 * frame. Sixty frames make one second here, so the splash's 5 seconds are 300 frames and the
 * switch shows on the next.
 */
using CorvaneStudio;
using CorvaneStudio.Kits;
using Ombrel.App;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;
using Ombrel.Game.Panels;
using Ombrel.Game.Rewards;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Panels;

/// <summary>The splash, the loading screen and the scene buttons.</summary>
public sealed class SceneSwitchTests
{
    [Fact]
    public void The_program_opens_on_the_splash_and_reaches_the_game_scene_after_5_seconds()
    {
        using var harness = new ScenarioHarness(nameof(The_program_opens_on_the_splash_and_reaches_the_game_scene_after_5_seconds));
        var output = new StringWriter();
        // With "-" the script is read from the input reader passed last. A failed expectation
        // shows as a status other than 0, and the output then becomes the assertion's message.
        var status = AppEntry.Run(["--headless", "--data-dir", harness.DataDir, "--script", "-"], output, new StringWriter(),
            new StringReader("expect scene Splash\nseconds 5\nexpect scene Splash\nframes 1\nexpect scene Game\nframes 1\nexpect pref FirstLogin 1"));
        Assert.True(status == 0, output.ToString());
    }

    /// <summary>A banner that fills, or one that does not: the splash asks once and moves on at the same moment.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_splash_asks_for_the_banner_once_and_moves_on_whether_or_not_one_shows(bool bannerFills)
    {
        using var harness = new ScenarioHarness(nameof(The_splash_asks_for_the_banner_once_and_moves_on_whether_or_not_one_shows));
        harness.Inspect("expect scene Splash", s =>
        {
            var kits = CorvaneAds.Instance.Kits!;
            kits.Admob.Behaviour = bannerFills ? KitBehaviour.Fills : KitBehaviour.NoFill;
            // Four seconds in, no request has been made. The single call is counted only after 600
            // more frames in the game scene, so a repeated request would show up too.
            s.RunFrames(240);
            Assert.DoesNotContain("ShowBanner 0", CorvaneAds.Instance.Calls);
            s.RunFrames(60);
            Assert.Equal(GameContent.SplashSceneName, s.World.Scenes.Active!.Name);
            s.RunFrames(1);
            Assert.Equal(GameContent.GameSceneName, s.World.Scenes.Active!.Name);
            s.RunFrames(600);
            Assert.Single(CorvaneAds.Instance.Calls, c => c == "ShowBanner 0");
            Assert.Equal(bannerFills ? kits.Admob : null, kits.Stage.ShownBanner());
            Assert.Equal(!bannerFills, s.World.Log.Lines.Any(l => l.Text.StartsWith("Banner Failed to load: ", StringComparison.Ordinal)));
            Assert.Equal(60, s.World.Screen.TargetFrameRate);
            Assert.False(s.World.Screen.SleepAllowed);
        }, scene: null);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(30)]
    public void The_loading_bar_shows_each_frames_progress_until_the_collection_replaces_it(int loadFrames)
    {
        using var harness = new ScenarioHarness(nameof(The_loading_bar_shows_each_frames_progress_until_the_collection_replaces_it));
        harness.Inspect("expect scene Loading", s =>
        {
            // Set before the first frame is run, so that the load takes this many frames.
            s.World.Scenes.BackgroundLoadFrames = loadFrames;
            var bar = s.World.FindFirst<SplashManager>()!.loadingFilBar;
            var reported = 0f; // the progress as the previous frame left it
            var frames = 0;
            while (s.World.Scenes.Active!.Name == GameContent.LoadingSceneName)
            {
                Assert.True(frames < loadFrames, $"still loading after {frames} frames");
                s.RunFrames(1);
                frames++;
                // Looked up again each frame, since the manager goes with its scene. With a load
                // of 1 frame the loop ends here at once, and the frame count below catches a break
                // that comes too early.
                var op = s.World.FindFirst<SplashManager>()?.Operation;
                if (op == null)
                {
                    break; // replaced at the end of this frame
                }
                // The bar runs one frame behind: it shows the progress reported after the previous
                // frame, 0 on the first.
                Assert.Equal(reported, bar.FillAmount);
                Assert.True(op.Progress > reported);
                reported = op.Progress;
            }
            Assert.Equal(loadFrames, frames);
            Assert.Equal(GameContent.CollectionSceneName, s.World.Scenes.Active.Name);
            Assert.False(bar.IsAlive);
        }, scene: GameContent.LoadingSceneName);
    }

    [Fact]
    public void A_second_press_of_a_scene_button_starts_no_second_load()
    {
        using var harness = new ScenarioHarness(nameof(A_second_press_of_a_scene_button_starts_no_second_load));
        harness.Inspect("frames 1\npress CollectionButton", s =>
        {
            var button = s.World.FindFirst<SwitchToMiniGames>()!.GetComponent<UiButton>()!;
            var at = button.Node.GetComponent<UiRect>()!.ScreenRect.Center;
            // Read after the first press, so the one load expected below is counted while it runs
            // its course, not at the press.
            var loads = s.World.Scenes.LoadCount;
            var frames = 1; // the press's own frame started the load
            while (s.World.Scenes.Active!.Name == GameContent.GameSceneName)
            {
                Assert.False(button.Interactable);
                // The pointer presses where the button stands, as a player would, while the load
                // is still running. This needs a load longer than 10 frames.
                if (frames == 10)
                {
                    s.World.Pointer.Press(at);
                    s.World.Pointer.Release(at);
                }
                s.RunFrames(1);
                frames++;
                Assert.True(frames <= 2 * s.World.Scenes.BackgroundLoadFrames, "the loading screen never came");
            }
            // Had the second press started the load afresh, the loading screen would have come
            // later than this.
            Assert.Equal(s.World.Scenes.BackgroundLoadFrames, frames);
            Assert.Equal(GameContent.LoadingSceneName, s.World.Scenes.Active.Name);
            Assert.Equal(loads + 1, s.World.Scenes.LoadCount);
        });
    }
}
