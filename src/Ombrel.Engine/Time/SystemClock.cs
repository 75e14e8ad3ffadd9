/*
 * Reads the machine's local time afresh on each access, keeping no state.
 */
namespace Ombrel.Engine.Time;

public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // this is the one place that reads the machine's clock
    public DateTime LocalNow => DateTime.Now;
#pragma warning restore RS0030
}
