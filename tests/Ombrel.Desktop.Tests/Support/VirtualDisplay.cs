using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// An X server of its own (Xvfb) with a screen of a chosen size: for a window bigger than the shared test display
/// (a 1080x1920 window with real pointer input needs a screen that holds all of it), or for the windows of a
/// program started as a child process, which then meet no other test's window and can run beside them.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    readonly Process server;
    readonly bool forThisProcess;
    readonly string? previous;

    VirtualDisplay(Process server, string name, bool forThisProcess, string? previous)
    {
        this.server = server;
        Name = name;
        this.forThisProcess = forThisProcess;
        this.previous = previous;
    }

    /// <summary>The display's name (":N"), for <see cref="FakeInput.Open(string)"/> and a child's DISPLAY.</summary>
    public string Name { get; }

    /// <summary>
    /// Starts the server for the windows this process opens: the native library reads the display from the process
    /// environment when it opens a window; disposing it hands the process back its old display.
    /// </summary>
    public static VirtualDisplay Start(int width, int height) => Launch(width, height, forThisProcess: true);

    /// <summary>
    /// Starts the server for the windows of child processes (<see cref="ProgramProcess.StartInfo"/> with its name):
    /// this process's own display stays as it is. The screen is the shared test display's size.
    /// </summary>
    public static VirtualDisplay ForChildren(int width = 1280, int height = 1024) => Launch(width, height, forThisProcess: false);

    static VirtualDisplay Launch(int width, int height, bool forThisProcess)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server picks a free display number and writes it to its standard output when it is ready. It does not
        // reset when its last client leaves: a window opened during a reset fails to open.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(a);
        }
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start: install the xvfb package.");
        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report its display within 15 s.");
        }
        var name = ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        if (forThisProcess)
        {
            _ = setenv("DISPLAY", name, 1);
        }
        return new VirtualDisplay(server, name, forThisProcess, previous);
    }

    public void Dispose()
    {
        if (forThisProcess)
        {
            _ = previous == null ? unsetenv("DISPLAY") : setenv("DISPLAY", previous, 1);
        }
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server.Dispose();
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
