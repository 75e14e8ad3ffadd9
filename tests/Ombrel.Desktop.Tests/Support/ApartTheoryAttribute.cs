using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>A theory whose cases each run beside the other tests of their class and beside each other (<see cref="Apart"/>).</summary>
[XunitTestCaseDiscoverer("Ombrel.Desktop.Tests.Support.ApartTheoryDiscoverer", "Ombrel.Desktop.Tests")]
public sealed class ApartTheoryAttribute : TheoryAttribute;

/// <summary>Finds an apart theory's cases, each in a collection of its own.</summary>
public sealed class ApartTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute, object[] dataRow) =>
        [Apart.Case(DiagnosticMessageSink, discoveryOptions, testMethod, dataRow)];

    // Cases are made apart one by one, so they must be found one by one.
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForTheory(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        [new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, "A theory whose cases run apart needs them found one by one (theories pre-enumerated).")];
}
