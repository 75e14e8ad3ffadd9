/*
 * Feeds the verdict made-up CI values and display problems and maps the returned pair to a word,
 * so neither the real environment nor a display affects the result.
 */
namespace Ombrel.Desktop.Tests.Support;

/// <summary>The window test skips only where a missing display is expected; in CI it fails, and says why.</summary>
public sealed class WindowFactAttributeTests
{
    [Theory]
    [InlineData(null, null, "runs")]
    [InlineData(null, "true", "runs")]
    [InlineData("no display", null, "skips")]
    [InlineData("no display", "false", "skips")]
    [InlineData("no display", "true", "fails")]
    [InlineData("no display", "TRUE", "fails")]
    [InlineData("no display", "1", "fails")]
    public void The_test_runs_with_a_display_and_fails_without_one_in_ci(string? problem, string? ci, string fate)
    {
        var (skip, fail) = WindowFactAttribute.Verdict(name => name == "CI" ? ci : null, problem);
        // Order matters: (null, null) also matches the second arm, so a run would be reported as a
        // skip if that came first.
        Assert.Equal(fate, (skip, fail) switch { (null, null) => "runs", (_, null) => "skips", _ => "fails" });
        if (fail != null)
        {
            // A failure arises only from a non-null problem, hence the `!`.
            Assert.Contains(problem!, fail, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', fail);
        }
    }
}
