namespace Ombrel.Engine.Time;

/// <summary>What a timed routine yields: a number of game seconds, or one frame.</summary>
public readonly record struct Wait(WaitKind Kind, float Duration)
{
    public static Wait NextFrame => new(WaitKind.NextFrame, 0f);

    /// <summary>Resumes on the first frame after <paramref name="seconds"/> have passed (even 0 costs a frame).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
}
