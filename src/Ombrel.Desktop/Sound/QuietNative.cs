using System.Runtime.InteropServices;

namespace Ombrel.Desktop.Sound;

/// <summary>
/// Keeps what native libraries print straight to the process's standard error off the console for the length of
/// one call (the sound system's messages when no audio device exists). The game logs the outcome itself. Only
/// where the C library offers dup and dup2 (Linux, macOS); elsewhere the call just runs.
/// </summary>
public static partial class QuietNative
{
    const int StandardError = 2;

    public static void Run(Action call)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            call();
            return;
        }
        var saved = -1;
        var nowhere = -1;
        try
        {
            saved = dup(StandardError);
            nowhere = open("/dev/null", 1);
            if (saved >= 0 && nowhere >= 0)
            {
                dup2(nowhere, StandardError);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
        try
        {
            call();
        }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, StandardError);
                close(saved);
            }
            if (nowhere >= 0)
            {
                close(nowhere);
            }
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
