namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// The tests that open a window in this process run one after another, and alone, after the tests that run side by
/// side: the graphics library holds one window a process; on the shared display, which has no window manager, a
/// window opened meanwhile would lie over another test's window and take its clicks; and with the other tests
/// running beside them the software renderer's teardown between two windows crashed the test process now and then
/// (a thread left running code of a library already unloaded). Tests whose windows belong to a child process give
/// it a display of their own (<see cref="VirtualDisplay.ForChildren"/>) and run with the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
