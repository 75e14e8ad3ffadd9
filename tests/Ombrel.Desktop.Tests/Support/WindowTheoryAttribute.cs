using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>A window test with cases: skipped without a display, and failing with one line in CI, as <see cref="WindowFactAttribute"/> is.</summary>
[XunitTestCaseDiscoverer("Ombrel.Desktop.Tests.Support.WindowTheoryDiscoverer", "Ombrel.Desktop.Tests")]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.SkipReason;

    /// <summary>Whether each case runs in a child process of its own, as <see cref="WindowFactAttribute.OwnProcess"/> says.</summary>
    public bool OwnProcess { get; set; }
}

/// <summary>Finds a window theory's cases, or, where window tests must fail without running, that one failure.</summary>
public sealed class WindowTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        WindowFactAttribute.FailReason is { } reason
            ? [new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);

    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute, object[] dataRow) =>
        theoryAttribute.GetNamedArgument<bool>(nameof(WindowTheoryAttribute.OwnProcess))
            ? [OwnProcess.Case(DiagnosticMessageSink, discoveryOptions, testMethod, dataRow)]
            : base.CreateTestCasesForDataRow(discoveryOptions, testMethod, theoryAttribute, dataRow);

    // A case in a process of its own must be found with its arguments, which are sent to the child.
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForTheory(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        theoryAttribute.GetNamedArgument<bool>(nameof(WindowTheoryAttribute.OwnProcess))
            ? [new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, "A theory run in processes of its own needs its cases found one by one (theories pre-enumerated).")]
            : base.CreateTestCasesForTheory(discoveryOptions, testMethod, theoryAttribute);
}
