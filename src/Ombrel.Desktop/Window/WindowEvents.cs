using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>
/// Every left-button press and release of the window, in order, as the windowing layer reports them. The
/// graphics library keeps only the button's state at each frame's poll, so a click whose press and release
/// both arrive between two polls is lost there; this listens one step earlier. The library's window handle
/// points at the windowing layer's window record, whose table of event callbacks the library fills at start-up
/// (position, size, focus, iconify, maximize, mouse button, cursor, enter, scroll, key, character, drop; close,
/// refresh, framebuffer size and character-with-modifiers left empty). That pattern of filled and empty slots,
/// each filled one pointing into the library, is searched for; our handlers take the mouse-button and key slots
/// and pass every event on to the library's own. Not found (another library build), nothing is changed and the
/// caller falls back to polling the state once a frame.
/// The F12 key is kept from the library, whose own F12 screenshot would write into the working folder.
/// </summary>
public static unsafe class WindowEvents
{
    const int Slots = 17;
    const int MouseButtonSlot = 9;
    const int KeySlot = 13;
    const int GlfwKeyF12 = 301;
    const int GlfwPress = 1;
    const int GlfwRelease = 0;

    /// <summary>Offsets searched from the start of the window record, in bytes.</summary>
    const int SearchBytes = 4096;

    /// <summary>How far (bytes) a callback may lie from one of the library's exported functions.</summary>
    const long LibrarySpan = 32L * 1024 * 1024;

    static readonly bool[] Filled = [true, true, false, false, true, true, true, false, false, true, true, true, true, true, true, false, true];
    static readonly bool[] MayBeEither = [false, false, false, false, false, false, false, false, true, false, false, false, false, false, false, false, false];
    static readonly Queue<ButtonEvent> Buttons = new();
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> libraryMouseButton;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> libraryKey;
    static int f12Presses;

    /// <summary>True once the handlers are in place.</summary>
    public static bool Listening { get; private set; }

    /// <summary>Puts the handlers in place after the window opened; returns false (and changes nothing) when the callback table is not found.</summary>
    public static bool Listen()
    {
        if (Listening)
        {
            return true;
        }
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero || !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "InitWindow", out var anchor))
        {
            return false;
        }
        var table = FindTable((byte*)window, (long)anchor);
        if (table == null)
        {
            return false;
        }
        libraryMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)table[MouseButtonSlot];
        libraryKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)table[KeySlot];
        table[MouseButtonSlot] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton;
        table[KeySlot] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey;
        Listening = true;
        return true;
    }

    /// <summary>Forgets the handlers when the window closes (the next window's record is a new one).</summary>
    public static void Forget()
    {
        Listening = false;
        Buttons.Clear();
        f12Presses = 0;
    }

    /// <summary>Whether button events wait to be taken.</summary>
    public static bool Pending => Buttons.Count > 0;

    /// <summary>Takes the button events that came in since the last call, oldest first.</summary>
    public static bool TryTake(out ButtonEvent e) => Buttons.TryDequeue(out e);

    /// <summary>Whether F12 was pressed since the last call (counted here, never seen by the library).</summary>
    public static bool TakeF12()
    {
        var pressed = f12Presses > 0;
        f12Presses = 0;
        return pressed;
    }

    static IntPtr* FindTable(byte* window, long anchor)
    {
        for (var offset = 0; offset <= SearchBytes; offset += sizeof(IntPtr))
        {
            var slots = (IntPtr*)(window + offset);
            if (Matches(slots, anchor))
            {
                return slots;
            }
        }
        return null;
    }

    static bool Matches(IntPtr* slots, long anchor)
    {
        for (var i = 0; i < Slots; i++)
        {
            var value = (long)slots[i];
            if (MayBeEither[i] && value == 0)
            {
                continue;
            }
            var inLibrary = value != 0 && Math.Abs(value - anchor) < LibrarySpan;
            if (Filled[i] != inLibrary || (!Filled[i] && value != 0))
            {
                return false;
            }
        }
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // The library's handler first, so its state and the pointer position are those of this event.
        libraryMouseButton(window, button, action, mods);
        if (button == (int)MouseButton.Left && action is GlfwPress or GlfwRelease)
        {
            Buttons.Enqueue(new ButtonEvent(action == GlfwPress, Raylib.GetMousePosition()));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key == GlfwKeyF12)
        {
            if (action == GlfwPress)
            {
                f12Presses++;
            }
            return;
        }
        libraryKey(window, key, scancode, action, mods);
    }
}
