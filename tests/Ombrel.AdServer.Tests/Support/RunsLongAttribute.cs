namespace Ombrel.AdServer.Tests.Support;

/// <summary>
/// A test class that takes seconds where most take a fraction of one: its tests start before the others'
/// (<see cref="LongFirst"/>), so that it does not start late and finish last.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsLongAttribute : Attribute
{
}
