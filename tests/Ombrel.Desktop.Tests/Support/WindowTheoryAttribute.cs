namespace Ombrel.Desktop.Tests.Support;

/// <summary>A window test with cases: skipped, and never in CI, as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.SkipReason(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());
}
