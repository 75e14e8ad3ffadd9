using System.Runtime.InteropServices;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// Mouse and key events made by the X server's test extension, as a real device would send them: they reach
/// the window through the server's event queue, however quickly they follow one another.
/// </summary>
public sealed partial class FakeInput : IDisposable
{
    const uint KeysymF12 = 0xFFC9;

    // One connection kept for the test run: a display whose last client leaves resets itself, and a window opened
    // by the next test during that reset fails to open.
    static IntPtr keptOpen;

    readonly IntPtr display;

    FakeInput(IntPtr display) => this.display = display;

    /// <summary>The X display of this session, or null (no X server, or no test extension).</summary>
    public static FakeInput? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (keptOpen == IntPtr.Zero)
            {
                keptOpen = XOpenDisplay(IntPtr.Zero);
            }
            return display == IntPtr.Zero ? null : new FakeInput(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>A named X display (one a test started itself), or null when it cannot be opened.</summary>
    public static FakeInput? Open(string displayName)
    {
        var display = XOpenDisplayNamed(displayName);
        return display == IntPtr.Zero ? null : new FakeInput(display);
    }

    /// <summary>Where the pointer was last sent on the screen (null before any move), for <see cref="WindowSettle"/>.</summary>
    public (int X, int Y)? SentPointer { get; private set; }

    /// <summary>Whether the left button was left down by what was sent.</summary>
    public bool SentButtonDown { get; private set; }

    /// <summary>Moves the pointer to a point of the screen, as a mouse moved there.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XSync(display, false);
        SentPointer = (x, y);
    }

    /// <summary>Presses (or releases) the left button where the pointer is, and keeps it so.</summary>
    public void Button(bool down)
    {
        XTestFakeButtonEvent(display, 1, down, 0);
        XSync(display, false);
        SentButtonDown = down;
    }

    /// <summary>Clicks at a point of the screen, press and release with no time between them, <paramref name="times"/> times.</summary>
    public void QuickClicks(int x, int y, int times)
    {
        (SentPointer, SentButtonDown) = ((x, y), false);
        XTestFakeMotionEvent(display, -1, x, y, 0);
        for (var i = 0; i < times; i++)
        {
            XTestFakeButtonEvent(display, 1, true, 0);
            XTestFakeButtonEvent(display, 1, false, 0);
        }
        XSync(display, false);
    }

    public void TapF12()
    {
        var code = XKeysymToKeycode(display, KeysymF12);
        XTestFakeKeyEvent(display, code, true, 0);
        XTestFakeKeyEvent(display, code, false, 0);
        XSync(display, false);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplayNamed(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
