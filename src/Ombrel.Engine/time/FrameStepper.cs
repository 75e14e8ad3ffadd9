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
        var frames = (int)Math.Floor((accumulated + 1e-9) / frameStep);
        if (frames > maxFramesPerStep)
        {
            frames = maxFramesPerStep;
            accumulated = 0;
            return frames;
        }
        accumulated -= frames * (double)frameStep;
        return frames;
    }

    public void Reset() => accumulated = 0;
}
