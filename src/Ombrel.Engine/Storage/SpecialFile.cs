using System.Runtime.InteropServices;

namespace Ombrel.Engine.Storage;

/// <summary>
/// Tells a file that is not a regular one (a folder, a named pipe, a socket, a device) from a regular file without opening it:
/// opening a named pipe waits for a writer, so a save that is one would hold the start forever. .NET reports such
/// files as ordinary ones, so this asks Linux's statx, whose record has one layout on every processor. Elsewhere,
/// and where the call is missing, every file counts as regular.
/// </summary>
internal static class SpecialFile
{
    const int CurrentFolder = -100;
    const uint TypeWanted = 0x1;
    const int StatxSize = 256;
    const int ModeOffset = 28;

    /// <summary>What <paramref name="path"/> is when it exists and is not a regular file (a symbolic link counts as what it points to), else null.</summary>
    public static string? Describe(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var buffer = new byte[StatxSize];
        try
        {
            if (Statx(CurrentFolder, path, 0, TypeWanted, buffer) != 0)
            {
                return null;
            }
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        var mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        return mode switch
        {
            0x1000 => "a named pipe",
            0x4000 => "a folder",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => null,
        };
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] result);
}
