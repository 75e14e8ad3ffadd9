using System.Runtime.InteropServices;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// Windows of the X server as another program would see them: which one has the keyboard focus, a window of our own
/// that takes it away, a key tapped, a window's properties (its icon). The server runs without a window manager, so
/// the focus moves exactly when a client sets it.
/// </summary>
public sealed partial class FakeInput
{
    const int RevertToParent = 2;
    const nuint CurrentTime = 0;
    const nuint AnyPropertyType = 0;

    /// <summary>The window with the keyboard focus (0 for none, 1 for "the window under the pointer").</summary>
    public nuint FocusedWindow()
    {
        XGetInputFocus(display, out var window, out _);
        return window;
    }

    /// <summary>Opens a small window of ours and gives it the focus, as clicking another program's window would.</summary>
    public nuint TakeFocus()
    {
        var window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 64, 64, 0, 0, 0);
        XMapWindow(display, window);
        XSync(display, false);
        Focus(window);
        return window;
    }

    public void Focus(nuint window)
    {
        XSetInputFocus(display, window, RevertToParent, CurrentTime);
        XSync(display, false);
    }

    public void CloseWindow(nuint window)
    {
        XDestroyWindow(display, window);
        XSync(display, false);
    }

    /// <summary>Presses and releases the key of an X keysym (0xFFC8 is F11).</summary>
    public void TapKey(uint keysym)
    {
        var code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, true, 0);
        XTestFakeKeyEvent(display, code, false, 0);
        XSync(display, false);
    }

    /// <summary>The window's icon as the desktop reads it (_NET_WM_ICON: width, height, then ARGB pixels), or null.</summary>
    public (int Width, int Height, uint[] Argb)? IconOf(nuint window)
    {
        var atom = XInternAtom(display, "_NET_WM_ICON", false);
        if (XGetWindowProperty(display, window, atom, 0, 1 << 20, false, AnyPropertyType, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            if (format != 32 || items < 2)
            {
                return null;
            }
            // Format 32 comes as C longs, whatever their size.
            var longs = new long[(int)items];
            Marshal.Copy(data, longs, 0, longs.Length);
            var (w, h) = ((int)longs[0], (int)longs[1]);
            return (w, h, longs.Skip(2).Take(w * h).Select(v => (uint)v).ToArray());
        }
        finally
        {
            XFree(data);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XGetInputFocus(IntPtr display, out nuint focus, out int revertTo);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, nuint focus, int revertTo, nuint time);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapWindow(IntPtr display, nuint window);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyWindow(IntPtr display, nuint window);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, [MarshalAs(UnmanagedType.Bool)] bool delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
