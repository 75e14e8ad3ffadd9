using Xunit.Sdk;

namespace Ombrel.Testing;

/// <summary>A test's failure in its own process: the child's message, and its stack as the test's stack.</summary>
public sealed class OwnProcessFailure(string message, string? stack) : XunitException(message)
{
    public override string? StackTrace => stack ?? base.StackTrace;
}
