using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>A window test with cases: skipped without a display, and failing with one line in CI, as <see cref="WindowFactAttribute"/> is.</summary>
[XunitTestCaseDiscoverer("Ombrel.Desktop.Tests.Support.WindowTheoryDiscoverer", "Ombrel.Desktop.Tests")]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.SkipReason;
}

/// <summary>Finds a window theory's cases, or, where window tests must fail without running, that one failure.</summary>
public sealed class WindowTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        WindowFactAttribute.FailReason is { } reason
            ? [new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
}
