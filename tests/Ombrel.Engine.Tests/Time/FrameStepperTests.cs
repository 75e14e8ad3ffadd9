/*
 * Checks how FrameStepper turns uneven display time into whole game frames at sixty a second. Each
 * test feeds its own stepper elapsed seconds through Step, which returns the frames to run now and
 * carries the rest into the next call, so the order of the calls matters.
 */
using Ombrel.Engine.Time;

namespace Ombrel.Engine.Tests.Time;

public class FrameStepperTests
{
    [Theory]
    [InlineData(60.0)]
    [InlineData(30.0)]
    [InlineData(50.0)]
    [InlineData(120.0)]
    [InlineData(144.0)]
    [InlineData(240.0)]
    public void A_steady_display_runs_sixty_game_frames_a_second(double displayHz)
    {
        var stepper = new FrameStepper();
        var perDisplayFrame = new List<int>();
        for (var i = 0; i < (int)(displayHz * 10); i++)
        {
            perDisplayFrame.Add(stepper.Step(1.0 / displayHz));
        }

        // The total must be exact, so rounding in the carried remainder may not cost a frame: at
        // 144 Hz, 1440 steps still give 600.
        Assert.Equal(600, perDisplayFrame.Sum());
        if (displayHz <= 60.0 && 60.0 % displayHz == 0)
        {
            // Whole multiples give the same count every display frame: no stutter.
            Assert.All(perDisplayFrame, f => Assert.Equal((int)(60.0 / displayHz), f));
        }
    }

    [Fact]
    public void Short_frames_accumulate_until_a_whole_game_frame_is_due()
    {
        var stepper = new FrameStepper();

        Assert.Equal(0, stepper.Step(0.01));
        Assert.Equal(1, stepper.Step(0.01));   // 20 ms: one frame, 3.3 ms left over
        Assert.Equal(0, stepper.Step(0.01));   // 13.3 ms
        Assert.Equal(1, stepper.Step(0.01));
        Assert.Equal(0, stepper.Step(-5));     // a clock going backwards runs nothing
    }

    [Fact]
    public void A_stall_is_capped_and_not_replayed_afterwards()
    {
        var stepper = new FrameStepper(maxFramesPerStep: 6);
        Assert.Equal(1, stepper.Step(1.0 / 60.0));

        // Five seconds are worth 300 frames, but only 6 run and the others are dropped, so the
        // next step gives 1.
        Assert.Equal(6, stepper.Step(5.0));
        Assert.Equal(1, stepper.Step(1.0 / 60.0));
        Assert.Equal(6, stepper.Step(6.5 / 60.0)); // six and a half frames: under the cap, the half is kept
        Assert.Equal(1, stepper.Step(0.5 / 60.0));
    }

    [Fact]
    public void Reset_forgets_the_partial_frame()
    {
        var stepper = new FrameStepper();
        stepper.Step(0.015);
        stepper.Reset();

        // Without the reset, 15 ms and 15 ms would make 30 ms, enough for one frame of 16.7 ms.
        Assert.Equal(0, stepper.Step(0.015));
    }
}
