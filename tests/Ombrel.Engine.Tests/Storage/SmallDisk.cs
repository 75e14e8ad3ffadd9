using System.Diagnostics;

namespace Ombrel.Engine.Tests.Storage;

/// <summary>
/// A real file system of its own, a few hundred kilobytes of memory (tmpfs), that a test fills up and frees again:
/// a disk that is full for real, and has room again once <see cref="MakeRoom"/> is called. Mounting needs root
/// (CI and the development machines run as root); <see cref="TryMake"/> says why when it cannot be had.
/// </summary>
sealed class SmallDisk : IDisposable
{
    readonly TempFolder mountPoint;
    string? filler;

    SmallDisk(TempFolder mountPoint) => this.mountPoint = mountPoint;

    public string Path => mountPoint.Path;

    public string File(string name) => mountPoint.File(name);

    /// <summary>A mounted small disk, or null with the reason it could not be had.</summary>
    public static SmallDisk? TryMake(out string why, int kilobytes = 512, [System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        var folder = TempFolder.Create(test: test);
        var (ok, error) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder.Path);
        if (!ok)
        {
            folder.Dispose();
            why = $"A small file system could not be mounted ({error.Trim()}): this needs root.";
            return null;
        }
        why = "";
        return new SmallDisk(folder);
    }

    /// <summary>Takes every byte left: the next write that needs a block fails as on a full disk.</summary>
    public void Fill()
    {
        filler = File(".filler");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>Gives the room back.</summary>
    public void MakeRoom()
    {
        if (filler != null)
        {
            System.IO.File.Delete(filler);
            filler = null;
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        mountPoint.Dispose();
    }

    static (bool Ok, string Error) Run(string program, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode == 0, error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (false, e.Message);
        }
    }
}
