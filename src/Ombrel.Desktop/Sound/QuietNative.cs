using System.Runtime.InteropServices;

namespace Ombrel.Desktop.Sound;

/// <summary>
/// Keeps what native libraries print straight to the process's standard error off the console for the length of
/// one call (the sound system's messages when no audio device exists). Standard error is one file descriptor for the
/// whole process, so what any other thread writes there during the call is caught as well: it is all kept in a file
/// of its own while the call runs and handed back, for the log, so nothing printed then is lost. Only where the C
/// library offers dup and dup2 (Linux, macOS); elsewhere the call just runs.
/// </summary>
public static partial class QuietNative
{
    const int StandardError = 2;
    const int WriteOnly = 1;

    /// <summary>The most of what was printed that is handed back.</summary>
    public const int MaxKeptChars = 1024;

    /// <summary>Runs the call with standard error caught; returns what was printed meanwhile, or "" for nothing.</summary>
    public static string Run(Action call)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            call();
            return "";
        }
        var saved = -1;
        var caught = -1;
        string? path = null;
        try
        {
            path = Path.GetTempFileName();
            saved = dup(StandardError);
            caught = open(path, WriteOnly);
            if (saved >= 0 && caught >= 0)
            {
                Console.Error.Flush();
                dup2(caught, StandardError);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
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
                Console.Error.Flush();
                dup2(saved, StandardError);
                close(saved);
            }
            if (caught >= 0)
            {
                close(caught);
            }
        }
        return path == null ? "" : ReadAndDelete(path);
    }

    static string ReadAndDelete(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            var buffer = new char[MaxKeptChars];
            var text = new string(buffer, 0, reader.ReadBlock(buffer, 0, buffer.Length));
            return reader.EndOfStream ? text.Trim() : text.Trim() + " …";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
        finally
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left in the temporary folder.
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
