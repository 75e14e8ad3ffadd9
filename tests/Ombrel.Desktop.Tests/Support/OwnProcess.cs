using System.Reflection;
using Ombrel.Testing;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// A window test run in a process of its own: a child process of this test assembly (<see cref="ChildTest"/>) makes
/// the test class, calls the test with its arguments and disposes the class, with an X server of its own for its
/// display. The graphics library holds one window a process, so tests that open a window in the test process take
/// turns (<see cref="WindowCollection"/>); a test in a process of its own meets no other test's window and runs
/// beside every other test (each such test case is a collection of its own, <see cref="Apart"/>). The test passes
/// when the child reports it passed; otherwise it fails with the child's message and stack, and what it wrote.
/// </summary>
public static class OwnProcess
{
    /// <summary>The test case of <paramref name="testMethod"/> with these arguments, to be run in a process of its own.</summary>
    internal static IXunitTestCase Case(IMessageSink diagnostics, ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, object[]? arguments = null) =>
        new OwnProcessTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), Apart.Method(diagnostics, options, testMethod, arguments), arguments);

    /// <summary>Runs the test in a child process with a display of its own and throws what made it fail there.</summary>
    internal static async Task RunAsync(Type testClass, MethodInfo test, object[] arguments, ITestOutputHelper? output, CancellationToken cancel)
    {
        using var display = VirtualDisplay.ForChildren();
        await ChildTest.RunAsync(testClass, test, arguments, output, new Dictionary<string, string> { ["DISPLAY"] = display.Name }, cancel);
    }
}
