using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Game.Tests.Support;

/// <summary>Finds a test of <see cref="OwnProcessFactAttribute"/> as a case run in a child process, in a collection of its own.</summary>
public sealed class OwnProcessFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        new OwnProcessTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), OwnProcess.Method(testMethod));
}
