namespace Ombrel.AdServer.Tests.Support;

/// <summary>
/// A test in the system's chromium. Without it the test is skipped on a developer's machine, but under CI=true it
/// runs and fails, so a CI that lost its browser is seen (.ci/run installs it).
/// </summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public static string? Chromium => new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    public BrowserFactAttribute()
    {
        if (Chromium is null && !PostgresDatabase.OnCi)
        {
            Skip = "Install chromium (apt-get install chromium) to run the admin page's browser tests.";
        }
    }
}
