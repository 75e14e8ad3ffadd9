// The game keeps process-wide state (its single instances), and the window tests share one display: the tests
// of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// The tests that open windows on the one display run one after another: on a display without a window
/// manager a window opened meanwhile would lie over another test's window and take its clicks.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
