using System.Reflection;
using Ombrel.Testing;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>A window test case that runs its test in a child process on a display of its own (<see cref="OwnProcess"/>).</summary>
public sealed class OwnProcessTestCase : ChildTestCase
{
    [Obsolete("For deserialization only.")]
    public OwnProcessTestCase()
    {
    }

    public OwnProcessTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod testMethod, object[]? arguments)
        : base(diagnostics, display, options, testMethod, arguments)
    {
    }

    protected override Task RunInChildAsync(Type testClass, MethodInfo test, object[] arguments, ITestOutputHelper? output, CancellationToken cancel) =>
        OwnProcess.RunAsync(testClass, test, arguments, output, cancel);
}
