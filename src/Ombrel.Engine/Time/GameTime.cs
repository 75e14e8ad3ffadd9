namespace Ombrel.Engine.Time;

/// <summary>
/// Game time. The game advances in fixed frames of <see cref="FrameStep"/> seconds; physics runs at
/// <see cref="FixedStep"/>. Time is derived from the frame count rather than summed, so it never drifts.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFrameStep = 1f / 60f;
    public const float DefaultFixedStep = 0.02f;

    /// <summary>
    /// How far apart two game times may be and still be the same moment: times are built from float frame steps,
    /// and something due "at 2 s" must not slip a frame on rounding.
    /// </summary>
    public const double Tolerance = 1e-7;

    public float FrameStep { get; init; } = DefaultFrameStep;

    public float FixedStep { get; init; } = DefaultFixedStep;

    /// <summary>Frames run so far; the frame being run has this number.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Game seconds at the start of the current frame.</summary>
    public double Now => FrameCount * (double)FrameStep;

    /// <summary>The frame time a component reads: the frame step, or the fixed step inside a physics tick.</summary>
    public float DeltaTime => InPhysics ? FixedStep : FrameStep;

    internal bool InPhysics { get; set; }

    /// <summary>Physics seconds simulated so far.</summary>
    public double PhysicsTime { get; internal set; }
}
