using System.Runtime.InteropServices;

namespace Ombrel.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all, asked before the graphics library tries: on Linux the library's window
/// layer talks to an X server only, and when it cannot reach one it ends the process (a segmentation fault) instead
/// of failing. So the display named by DISPLAY is opened and closed again through libX11 first.
/// </summary>
public static class DisplayProbe
{
    public const string NoDisplay = "No display found: run it in a desktop session, or use --headless --script FILE";

    public static string WaylandOnly =>
        "Only a Wayland display is set (WAYLAND_DISPLAY) and the window needs an X display: set DISPLAY (Xwayland gives one), or use --headless --script FILE";

    public static string Unreachable(string display) =>
        $"The display \"{display}\" (DISPLAY) cannot be opened: start the program in a desktop session, or use --headless --script FILE";

    public const string NoX11 = "The X11 library (libX11.so.6) is not installed, and the window needs it: install it, or use --headless --script FILE";

    /// <summary>
    /// Why no window can be opened, in one line, or null when one can. <paramref name="open"/> tries a connection to
    /// an X display (null when libX11 is missing); the real one is <see cref="TryOpenX"/>.
    /// </summary>
    public static string? Problem(Func<string, string?> environment, Func<string, bool?> open)
    {
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? NoDisplay : WaylandOnly;
        }
        return open(display) switch
        {
            true => null,
            false => Unreachable(display),
            null => NoX11,
        };
    }

    /// <summary>Why no window can be opened on this machine now, or null; off Linux the library's own check holds.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() ? Problem(Environment.GetEnvironmentVariable, TryOpenX) : null;

    /// <summary>Opens and closes a connection to the X display; null when libX11 cannot be loaded.</summary>
    public static unsafe bool? TryOpenX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            return null;
        }
        // The library stays loaded: the window layer loads the same one straight after.
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var openExport)
            || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var closeExport))
        {
            return null;
        }
        var open = (delegate* unmanaged<byte*, nint>)openExport;
        var close = (delegate* unmanaged<nint, int>)closeExport;
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        nint connection;
        fixed (byte* p = name)
        {
            connection = open(p);
        }
        if (connection == 0)
        {
            return false;
        }
        if (Interlocked.Exchange(ref held, connection) is var earlier and not 0)
        {
            _ = close(earlier);
        }
        closeHeld = close;
        return true;
    }

    // The connection a successful probe opened, kept until the window has opened its own: closed at once, the X
    // server's teardown of it held up the window library's start by tens of milliseconds.
    static nint held;
    static unsafe delegate* unmanaged<nint, int> closeHeld;

    /// <summary>Closes the connection the last successful probe kept open (call once the window is open).</summary>
    public static unsafe void Release()
    {
        if (Interlocked.Exchange(ref held, 0) is var connection and not 0)
        {
            _ = closeHeld(connection);
        }
    }
}
