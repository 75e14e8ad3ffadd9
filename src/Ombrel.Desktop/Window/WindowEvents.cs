using System.Globalization;
using System.IO.MemoryMappedFiles;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>
/// Every left-button press and release of the window, in order, as the windowing layer reports them. The
/// graphics library keeps only the button's state at each frame's poll, so a click whose press and release
/// both arrive between two polls is lost there; this listens one step earlier, through the windowing layer's own
/// callback setters. The shipped Linux library exports none of the windowing layer's functions, but keeps them in
/// its symbol table: each one's address is the library's load base (an exported function's address less its symbol
/// value) plus its own symbol value. Each setter hands back the library's handler, which ours call on. When a
/// function is not found (another platform, a stripped build), nothing is changed and the caller falls back to
/// polling the state once a frame.
/// The F12 key is kept from the library, whose own F12 screenshot would write into the working folder.
/// </summary>
public static unsafe class WindowEvents
{
    const int GlfwKeyF12 = 301;
    const int GlfwPress = 1;
    const int GlfwRelease = 0;

    /// <summary>The graphics library's exported function whose address gives the load base.</summary>
    internal const string Anchor = "InitWindow";
    internal const string CurrentContext = "glfwGetCurrentContext";
    internal const string SetMouseButton = "glfwSetMouseButtonCallback";
    internal const string SetKey = "glfwSetKeyCallback";

    /// <summary>Every function looked up in the library's symbol table.</summary>
    internal static readonly string[] Functions = [Anchor, CurrentContext, SetMouseButton, SetKey];

    static readonly Queue<ButtonEvent> Buttons = new();
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> libraryMouseButton;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> libraryKey;
    static int f12Presses;

    /// <summary>True once the handlers are in place.</summary>
    public static bool Listening { get; private set; }

    /// <summary>
    /// Puts the handlers in place after the window opened. Returns false, changing nothing, when the windowing
    /// layer's functions are not found; <paramref name="note"/> is the start-up log line either way.
    /// </summary>
    public static bool Listen(out string note) => Listen(out note, null);

    /// <param name="note">The start-up log line.</param>
    /// <param name="lookup">The functions' lookup begun with <see cref="BeginLookup"/>; looked up now when null.</param>
    internal static bool Listen(out string note, Task<FunctionLookup>? lookup)
    {
        if (!Listening)
        {
            var reason = Attach((lookup ?? Task.FromResult(Find())).GetAwaiter().GetResult());
            if (reason != null)
            {
                note = $"Mouse buttons are read once a frame, and F12 also leaves the library's own screenshot in the working folder: {reason}.";
                return false;
            }
        }
        note = "Mouse buttons are read event by event.";
        return true;
    }

    /// <summary>
    /// Starts looking the windowing layer's functions up on another thread: that needs the graphics library loaded
    /// but no window, so it runs while the window opens, for <see cref="Listen"/> to take.
    /// </summary>
    internal static Task<FunctionLookup> BeginLookup() => Task.Run(Find);

    /// <summary>Where the looked-up functions are in memory (the library's load base and each one's symbol value), or why they are not known.</summary>
    internal sealed record FunctionLookup(string? Problem, ulong Bias, IReadOnlyDictionary<string, ulong> Found);

    static FunctionLookup Find()
    {
        static FunctionLookup Failed(string problem) => new(problem, 0, new Dictionary<string, ulong>());
        if (!OperatingSystem.IsLinux())
        {
            return Failed("the windowing layer's functions are looked up only in the Linux library");
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, Anchor, out var anchor))
        {
            return Failed($"the graphics library's {Anchor} was not found");
        }
        var (file, loadBase) = MappedFile(anchor);
        if (file == null)
        {
            return Failed("the graphics library's file is not among the process's mapped files");
        }
        var found = FunctionsIn(file);
        if (Missing(found) is { } missing)
        {
            return Failed($"{missing} is not in the symbol table of {file} (a stripped build?)");
        }
        // The file on disk must be the one mapped: its symbol values must place the anchor where it was loaded.
        var bias = (ulong)anchor - found[Anchor];
        if (bias != loadBase)
        {
            return Failed($"the symbol table of {file} does not match the library in memory");
        }
        return new FunctionLookup(null, bias, found);
    }

    /// <summary>The looked-up functions in the library's file, read through a mapping of it: only its headers and symbol tables are read in.</summary>
    static Dictionary<string, ulong> FunctionsIn(string file)
    {
        using var mapped = MemoryMappedFile.CreateFromFile(file, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using var view = mapped.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        var handle = view.SafeMemoryMappedViewHandle;
        byte* start = null;
        handle.AcquirePointer(ref start);
        try
        {
            var length = (int)Math.Min(int.MaxValue, new FileInfo(file).Length);
            return ElfSymbols.Functions(new ReadOnlySpan<byte>(start + view.PointerOffset, length), Functions);
        }
        finally
        {
            handle.ReleasePointer();
        }
    }

    /// <summary>Why the handlers could not be put in place, or null once they are.</summary>
    static string? Attach(FunctionLookup lookup)
    {
        if (lookup.Problem != null)
        {
            return lookup.Problem;
        }
        var (bias, found) = (lookup.Bias, lookup.Found);
        var current = (delegate* unmanaged[Cdecl]<IntPtr>)(bias + found[CurrentContext]);
        var setMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(bias + found[SetMouseButton]);
        var setKey = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)(bias + found[SetKey]);
        var window = current();
        if (window == IntPtr.Zero)
        {
            return "no window is current on this thread";
        }
        libraryMouseButton = setMouseButton(window, &OnMouseButton);
        libraryKey = setKey(window, &OnKey);
        Listening = true;
        return null;
    }

    /// <summary>The first of the looked-up functions not found, or null when all are.</summary>
    internal static string? Missing(IReadOnlyDictionary<string, ulong> found) => Functions.FirstOrDefault(name => !found.ContainsKey(name));

    /// <summary>The file mapped at <paramref name="address"/> and where its first page was mapped, from the process's own map.</summary>
    static (string? File, ulong Start) MappedFile(IntPtr address)
    {
        var mappings = new List<(ulong Start, ulong End, ulong Offset, string File)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset device inode [path]
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var range = fields.Length == 6 ? fields[0].Split('-') : [];
            if (range.Length == 2 && fields[5].StartsWith('/')
                && ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                && ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end)
                && ulong.TryParse(fields[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var offset))
            {
                mappings.Add((start, end, offset, fields[5]));
            }
        }
        var at = (ulong)address;
        var file = mappings.Where(m => m.Start <= at && at < m.End).Select(m => m.File).FirstOrDefault();
        var first = mappings.Where(m => m.File == file && m.Offset == 0).Select(m => m.Start).DefaultIfEmpty().Min();
        return (file, first);
    }

    /// <summary>Forgets the handlers when the window closes (the next window gets its own).</summary>
    public static void Forget()
    {
        Listening = false;
        libraryMouseButton = null;
        libraryKey = null;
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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // The library's handler first, so its state and the pointer position are those of this event.
        if (libraryMouseButton != null)
        {
            libraryMouseButton(window, button, action, mods);
        }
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
        if (libraryKey != null)
        {
            libraryKey(window, key, scancode, action, mods);
        }
    }
}
