namespace Ombrel.Engine.Time;

/// <summary>
/// Turns real elapsed time into whole game frames: a slow draw runs several frames, a fast one runs none,
/// and a long stall is capped rather than replayed.
/// </summary>
public sealed class FrameStepper(float frameStep = GameTime.DefaultFrameStep, int maxFramesPerStep = 6)
{
    double accumulated;

    /// <summary>How many game frames to run after <paramref name="realSeconds"/> of real time.</summary>
    public int Step(double realSeconds)
    {
        accumulated += Math.Max(0, realSeconds);
        // The frame step is a float and 1/60 is not exact: a time within a ten-thousandth of a frame of a whole
        // count is that count, and the sliver it falls short by is not carried, so steady displays never drop a frame.
        var frames = (int)Math.Floor((accumulated / frameStep) + 1e-4);
        if (frames > maxFramesPerStep)
        {
            frames = maxFramesPerStep;
            accumulated = 0;
            return frames;
        }
        accumulated = Math.Max(0, accumulated - (frames * (double)frameStep));
        return frames;
    }

    public void Reset() => accumulated = 0;
}
