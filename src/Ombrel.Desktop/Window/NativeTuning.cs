using System.Runtime.InteropServices;

namespace Ombrel.Desktop.Window;

/// <summary>
/// Keeps the C allocator from giving memory back to the system after every frame. The software OpenGL driver
/// allocates and frees large blocks each frame; with glibc's default trim threshold the freed top of the heap
/// goes back to the system and is faulted in again next frame, which cost more than the drawing itself.
/// </summary>
public static partial class NativeTuning
{
    const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    const int TopPad = -2;        // M_TOP_PAD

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
}
