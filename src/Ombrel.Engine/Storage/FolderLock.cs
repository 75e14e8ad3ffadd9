using System.Runtime.InteropServices;

namespace Ombrel.Engine.Storage;

/// <summary>
/// The kernel's exclusive lock (flock) on the data folder, held by the game that plays its save. Of two games
/// starting at the same moment exactly one gets it, at once: SQLite's own file lock is taken in steps (shared
/// first), and two starts that both take the first step can each wait for the other until both give up. A lock on
/// the folder adds no file to it and works on a folder that cannot be written. It is let go when its holder closes
/// it or dies, and is not passed to programs the game starts. Elsewhere than Linux and macOS SQLite's lock is all there is.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    const int ReadOnly = 0;
    const int Exclusive = 2;
    const int DoNotWait = 4;
    static readonly TimeSpan HeldFor = TimeSpan.FromMilliseconds(250);

    int descriptor;

    FolderLock(int descriptor) => this.descriptor = descriptor;

    /// <summary>
    /// Takes the folder's lock. Where the system has no such lock, or the folder cannot be opened (SQLite then
    /// reports what is wrong), the lock holds nothing and SQLite's own lock is all there is.
    /// </summary>
    /// <exception cref="IOException">Another process holds the folder's lock.</exception>
    public static FolderLock Take(string folder)
    {
        // Not inherited by child processes (a browser the game opens would hold the folder on after the game).
        var closeOnExec = OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0;
        if (closeOnExec == 0)
        {
            return new FolderLock(-1);
        }
        try
        {
            var fd = Open(folder, ReadOnly | closeOnExec);
            if (fd < 0)
            {
                return new FolderLock(-1);
            }
            var wouldWait = OperatingSystem.IsLinux() ? 11 : 35;
            bool taken = false, failed = false;
            // A lock is shared with a child process forked by its holder until the child starts its own program,
            // so a holder that just let go can still look like one for a moment: keep trying for a little while.
            SpinWait.SpinUntil(() =>
            {
                taken = Flock(fd, Exclusive | DoNotWait) == 0;
                failed = !taken && Marshal.GetLastPInvokeError() != wouldWait;
                return taken || failed;
            }, HeldFor);
            if (taken)
            {
                return new FolderLock(fd);
            }
            Close(fd);
            return failed ? new FolderLock(-1) : throw new IOException($"the folder {folder} is locked by another process");
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return new FolderLock(-1);
        }
    }

    public void Dispose()
    {
        if (descriptor >= 0)
        {
            Close(descriptor);
            descriptor = -1;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);
}
