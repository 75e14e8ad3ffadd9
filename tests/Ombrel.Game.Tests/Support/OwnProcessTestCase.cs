using System.Reflection;
using Ombrel.Testing;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Game.Tests.Support;

/// <summary>A test case that runs its test in a child process (<see cref="ChildTest"/>) instead of this one.</summary>
public sealed class OwnProcessTestCase : ChildTestCase
{
    [Obsolete("For deserialization only.")]
    public OwnProcessTestCase()
    {
    }

    public OwnProcessTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod testMethod)
        : base(diagnostics, display, options, testMethod, null)
    {
    }

    protected override Task RunInChildAsync(Type testClass, MethodInfo test, object[] arguments, ITestOutputHelper? output, CancellationToken cancel) =>
        ChildTest.RunAsync(testClass, test, arguments, output, null, cancel);
}
