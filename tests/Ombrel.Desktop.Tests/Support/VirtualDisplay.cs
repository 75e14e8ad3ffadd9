using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// An X server of its own (Xvfb) with a screen of a chosen size, for a window bigger than the shared test display
/// (a 1080x1920 window with real pointer input needs a screen that holds all of it). While it lives, windows this
/// process opens go to it; disposing it hands the process back its old display.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    readonly Process server;
    readonly string? previous;

    VirtualDisplay(Process server, string name, string? previous)
    {
        this.server = server;
        Name = name;
        this.previous = previous;
    }

    /// <summary>The display's name (":N"), for <see cref="FakeInput.Open(string)"/>.</summary>
    public string Name { get; }

    /// <summary>Starts the server; the native library reads the display from the process environment when it opens a window.</summary>
    public static VirtualDisplay Start(int width, int height)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server picks a free display number and writes it to its standard output when it is ready.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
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
        _ = setenv("DISPLAY", name, 1);
        return new VirtualDisplay(server, name, previous);
    }

    public void Dispose()
    {
        if (previous == null)
        {
            _ = unsetenv("DISPLAY");
        }
        else
        {
            _ = setenv("DISPLAY", previous, 1);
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
