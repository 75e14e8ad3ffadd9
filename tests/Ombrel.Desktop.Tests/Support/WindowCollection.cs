namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// The tests that open a window in this process run one after another: the graphics library holds one window a
/// process, and on the shared display, which has no window manager, a window opened meanwhile would lie over another
/// test's window and take its clicks. Tests whose windows belong to a child process give it a display of their own
/// (<see cref="VirtualDisplay.ForChildren"/>) and run beside these, and so do the long window tests that run in a
/// process of their own (<see cref="OwnProcess"/>). <see cref="NativeStartup"/> keeps the software
/// renderer loaded between windows, which these need with other tests running beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
