using System.Runtime.InteropServices;

namespace Ombrel.Desktop.Window;

/// <summary>
/// Keeps the C allocator from giving memory back to the system after every frame, where that is what costs: the
/// software OpenGL driver allocates and frees large blocks each frame, and with glibc's default trim threshold the
/// freed top of the heap goes back to the system and is faulted in again next frame, which cost more than the
/// drawing itself. A graphics card's driver does not do that, so the window keeps the default there.
/// </summary>
public static partial class NativeTuning
{
    const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    const int TopPad = -2;        // M_TOP_PAD
    const uint GlRenderer = 0x1F01;

    /// <summary>
    /// The name of the OpenGL renderer of the current context when it draws on the CPU (Mesa's llvmpipe or softpipe,
    /// its older software rasteriser, Windows' GDI fallback), else null; call it with the window open.
    /// </summary>
    public static string? SoftwareRenderer()
    {
        string? name = null;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                name = Marshal.PtrToStringUTF8(glGetString(GlRenderer));
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libGL by that name (the window library found another): the defaults stay.
        }
        return IsSoftware(name) ? name : null;
    }

    internal static bool IsSoftware(string? renderer) =>
        renderer != null && new[] { "llvmpipe", "softpipe", "software rasterizer", "swrast", "gdi generic" }
            .Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    public static void KeepHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = mallopt(TrimThreshold, 512 * 1024 * 1024);
            _ = mallopt(TopPad, 64 * 1024 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, for one): nothing to tune.
        }
    }

    /// <summary>The process's peak resident memory in bytes (Linux), or null.</summary>
    public static long? PeakMemory()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    var kb = long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                    return kb * 1024;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // Not Linux, or no /proc.
        }
        return null;
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(uint name);
}
