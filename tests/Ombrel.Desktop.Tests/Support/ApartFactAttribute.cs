using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>A fact that runs beside the other tests of its class (<see cref="Apart"/>).</summary>
[XunitTestCaseDiscoverer("Ombrel.Desktop.Tests.Support.ApartFactDiscoverer", "Ombrel.Desktop.Tests")]
public sealed class ApartFactAttribute : FactAttribute;

/// <summary>Finds an apart fact as a case in a collection of its own.</summary>
public sealed class ApartFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        Apart.Case(DiagnosticMessageSink, discoveryOptions, testMethod);
}
