/*
 * Flies and presses the scene's bonus creature in a running game session. Two tests advance frames
 * and read the creature's node to check turns, limits and depth; the other two press it with the
 * pointer and check what a rewarded video does to the saved money and to the creature. The harness
 * plays the Opened script before it hands over the session. The video tests must call AdsFill
 * before the first press, so that a loaded video is there to be shown.
 */
using System.Numerics;
using CorvaneStudio;
using Ombrel.App;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;
using Ombrel.Game.Tests.Support;
using CorvaneStudio.Kits;

namespace Ombrel.Game.Tests.Rewards;

/// <summary>The flying bonus creature in the real game scene: its flight between the two ends and the video that pays for it.</summary>
public sealed class FlyingCreatureTests
{
    /// <summary>A player past the first starts, so no purchase or hint gets in the way; the scene is open but no frame ran.</summary>
    const string Opened = "pref set FirstLogin int 3\npref set Money float 40\nexpect scene Game";

    static CatchDinoForRewards Creature(GameSession s) => s.World.FindFirst<CatchDinoForRewards>() ?? throw new InvalidOperationException("no creature in the scene");

    static void PressOn(GameSession s, Node node)
    {
        // Aims at the centre of the collider's world box, worked out at the moment of the press
        // because the creature keeps moving. The frame run after the release lets the game act on
        // the press before the caller asserts.
        var (min, max) = node.GetComponent<Collider>()!.WorldBounds();
        var at = s.World.MainCamera!.WorldToScreen((min + max) / 2f) ?? throw new InvalidOperationException("the creature is behind the camera");
        s.World.Pointer.Press(new Vector2(at.X, at.Y));
        s.World.Pointer.Release(new Vector2(at.X, at.Y));
        s.RunFrames(1);
    }

    [Fact]
    public void It_keeps_its_facing_between_the_ends_and_turns_at_each_end()
    {
        using var harness = new ScenarioHarness(nameof(It_keeps_its_facing_between_the_ends_and_turns_at_each_end));
        harness.Inspect(Opened, s =>
        {
            var creature = Creature(s);
            var node = creature.Node;
            // At 5 units a second this is 2 * 5 / 60, about 0.17 units.
            var slack = 2 * creature.speed / 60f; // the frame's step plus the one extra step of the start routine
            var facing = Math.Sign(node.Forward.X);
            Assert.Equal(1, facing);
            var turns = new List<(int Facing, float X)>();
            // Thirty seconds at 60 frames a second. Starting from the middle, turns fall near 2.5,
            // 7.5, 12.5, 17.5, 22.5 and 27.5 s, one more than the count demanded below.
            for (var frame = 0; frame < 30 * 60; frame++)
            {
                s.RunFrames(1);
                // Rounding turns a nearly sideways-on X into 0, so a turn caught halfway would be
                // recorded with direction 0 and fail the check of directions below. A turn
                // therefore has to be complete within one frame.
                var now = Math.Sign(MathF.Round(node.Forward.X, 3));
                if (now != facing)
                {
                    turns.Add((now, node.Position.X));
                    facing = now;
                }
                Assert.InRange(node.Position.X, GameContent.FlyerLeftEnd - slack, GameContent.FlyerRightEnd + slack);
                Assert.Equal(0f, node.Forward.Y, 4);
            }
            // 25 units between the ends at 5 a second: a turn every 5 s after the first crossing from the middle.
            Assert.True(turns.Count >= 5, $"only {turns.Count} turns in 30 s");
            // The flight starts towards +X, so turns 0, 2, 4 happen at the right end and leave it
            // facing -1, and turns 1, 3, 5 happen at the left end and leave it facing 1.
            for (var i = 0; i < turns.Count; i++)
            {
                var (dir, x) = turns[i];
                Assert.Equal(i % 2 == 0 ? -1 : 1, dir);
                var end = dir < 0 ? GameContent.FlyerRightEnd : GameContent.FlyerLeftEnd;
                Assert.InRange(x, end - slack, end + slack);
            }
            Assert.Equal(CatchDinoForRewards.FlyingState, node.GetChild(0).GetComponent<Animator>()!.CurrentState);
        });
    }

    [Fact]
    public void After_each_turn_it_drifts_to_the_depth_band_of_that_end()
    {
        using var harness = new ScenarioHarness(nameof(After_each_turn_it_drifts_to_the_depth_band_of_that_end));
        harness.Inspect(Opened, s =>
        {
            var creature = Creature(s);
            var node = creature.Node;
            // Slow enough that no drift (5 to 10 s) is cut short by the next turn.
            creature.speed = 1f;
            s.RunFrames(1);
            for (var round = 0; round < 3; round++)
            {
                // Putting the creature just past the end makes the next frame turn it, with no
                // wait for a full crossing at the slow speed. The rotation is set too, so that
                // each round begins facing the right end.
                node.Position = node.Position with { X = GameContent.FlyerRightEnd + 0.01f };
                node.Rotation = Rotations.Euler(0f, 90f, 0f);
                s.RunFrames(1);
                Assert.True(node.Forward.X < -0.999f, $"facing {node.Forward} after the right end");
                // Covers the longest drift of 10 s plus one frame. At 1 unit a second the creature
                // travels about 10 of the 25 units meanwhile, so it cannot reach the other end and
                // start a new drift.
                s.RunFrames((10 * 60) + 1);
                Assert.InRange(node.Position.Z, -1f, -0.5f);

                // No rotation is set here: the creature still faces left from the turn just
                // checked.
                node.Position = node.Position with { X = GameContent.FlyerLeftEnd - 0.01f };
                s.RunFrames(1);
                Assert.True(node.Forward.X > 0.999f, $"facing {node.Forward} after the left end");
                s.RunFrames((10 * 60) + 1);
                // The two depth bands do not overlap, so a creature that stayed at one depth would
                // fail at one of the ends.
                Assert.InRange(node.Position.Z, -4.5f, -3.5f);
            }
        });
    }

    /// <summary>Every kit fills on the next frame from the level start on; the video is ready once this returns.</summary>
    static void AdsFill(GameSession s)
    {
        foreach (var kit in CorvaneAds.Instance.Kits!.All)
        {
            kit.Behaviour = CorvaneStudio.Kits.KitBehaviour.Fills with { Latency = 0 };
        }
        s.RunFrames(2);
        // Checked here so that a video that failed to load shows up in the preparation, not later
        // as a press without effect.
        Assert.True(CorvaneAds.Instance.IsRewardedVideoLoaded(0));
    }

    static void PressClose(GameSession s)
    {
        // Looks among the nodes being drawn, so First throws when no ad with a close button is on
        // screen.
        var close = s.World.Ui.DrawList().Select(g => g.Node).First(n => n.Name == AdKitStage.CloseButtonName);
        var at = close.GetComponent<Engine.Ui.UiRect>()!.ScreenRect.Center;
        s.World.Pointer.Press(at);
        s.World.Pointer.Release(at);
        s.RunFrames(1);
    }

    [Fact]
    public void A_video_closed_before_its_reward_leaves_money_and_creature_as_they_were_and_each_press_asks_again()
    {
        using var harness = new ScenarioHarness(nameof(A_video_closed_before_its_reward_leaves_money_and_creature_as_they_were_and_each_press_asks_again));
        harness.Inspect(Opened, s =>
        {
            AdsFill(s);
            var creature = Creature(s);
            var stage = CorvaneAds.Instance.Kits!.Stage;
            // The second round shows that a video closed early does not block the next press.
            for (var video = 0; video < 2; video++)
            {
                PressOn(s, creature.Node);
                Assert.NotNull(stage.ShownScreen(AdScreenKind.RewardedVideo));
                s.RunFrames(60);
                PressClose(s);
                Assert.Null(stage.ShownScreen(AdScreenKind.RewardedVideo));
                s.RunFrames(30);
            }
            // Exactly two calls for two presses: a press that was ignored or that asked twice
            // would change the count.
            Assert.Equal(2, CorvaneAds.Instance.Calls.Count(c => c == "ShowRewardedVideo 0"));
            Assert.Equal(2, s.World.Log.Lines.Count(l => l.Text.Contains("Showing rewarded video ad <color=blue>CorvaneStudio.AdmobAdsController", StringComparison.Ordinal)));
            Assert.Equal(40f, s.World.Prefs.GetFloat(SaveKeys.Money));
            Assert.True(creature.IsAlive && creature.IsFlying && creature.Node.ActiveInHierarchy);
        });
    }

    [Fact]
    public void A_reward_reported_twice_for_one_video_pays_once()
    {
        using var harness = new ScenarioHarness(nameof(A_reward_reported_twice_for_one_video_pays_once));
        // The prices are set ahead of the opening script because the payment checked below depends
        // on them.
        harness.Inspect("pref set DinoPrice float 120\npref set ManPrice float 100\n" + Opened, s =>
        {
            AdsFill(s);
            var admob = CorvaneAds.Instance.Networks.OfType<AdmobAdsController>().Single();
            var creature = Creature(s);
            PressOn(s, creature.Node);
            // Keeps hold of the one ad object, so that both reports come from the same video even
            // if the controller moves on to another after the first.
            var video = admob.RewardedAd!;
            video.RaiseEarnedReward();
            video.RaiseEarnedReward();
            // Six seconds for the payment and the creature's end to play out before the state is
            // read.
            s.RunFrames(6 * 60);
            // 40 at the start plus one payment of 120; a second payment would leave 280.
            Assert.Equal(160f, s.World.Prefs.GetFloat(SaveKeys.Money));
            Assert.False(creature.IsAlive);
            Assert.Equal("160", GameManager.instance.moneyText.Text);
        });
    }
}
