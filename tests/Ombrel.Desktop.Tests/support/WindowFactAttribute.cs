namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// A test that opens a native window: skipped, with the reason, when there is no display to open it on
/// (run the tests under xvfb-run to get one).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!HasDisplay())
        {
            Skip = "No display: the window test needs one (DISPLAY or WAYLAND_DISPLAY); run the tests under xvfb-run.";
        }
    }

    static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
