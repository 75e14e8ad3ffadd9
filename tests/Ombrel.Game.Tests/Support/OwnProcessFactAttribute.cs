using Xunit.Sdk;

namespace Ombrel.Game.Tests.Support;

/// <summary>
/// A test that runs in a child process of this test assembly (<see cref="OwnProcess"/>), beside every other test:
/// for a long test that measures the whole process (the heap after a full collection), which in the test process
/// would count what the tests beside it hold and so would have to wait until they are all done.
/// </summary>
[XunitTestCaseDiscoverer("Ombrel.Game.Tests.Support.OwnProcessFactDiscoverer", "Ombrel.Game.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class OwnProcessFactAttribute : FactAttribute
{
}
