namespace Ombrel.Engine.Scene;

/// <summary>One delayed call waiting in the <see cref="Scheduler"/>.</summary>
internal sealed class ScheduledCall
{
    public double Due;
    public long Sequence;
    public long ScheduledFrame;
    public Component? Owner;
    public string Name = "";
    public Action Action = null!;
    public bool Cancelled;

    // Taken into the snapshot of the running frame: no longer counts as scheduled, though it can still be cancelled.
    public bool Taken;
}
