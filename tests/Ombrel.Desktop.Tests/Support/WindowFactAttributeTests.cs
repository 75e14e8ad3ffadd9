namespace Ombrel.Desktop.Tests.Support;

/// <summary>The window test skips only where a missing display is expected: never in CI.</summary>
public sealed class WindowFactAttributeTests
{
    [Theory]
    [InlineData(":99", null, true)]
    [InlineData(":99", "true", true)]
    [InlineData(null, null, false)]
    [InlineData(null, "false", false)]
    [InlineData(null, "true", true)]
    [InlineData(null, "TRUE", true)]
    [InlineData(null, "1", true)]
    public void The_test_runs_with_a_display_or_in_ci(string? display, string? ci, bool runs)
    {
        var reason = WindowFactAttribute.SkipReason(name => name switch { "DISPLAY" => display, "CI" => ci, _ => null }, linux: true);
        Assert.Equal(runs, reason == null);
    }
}
