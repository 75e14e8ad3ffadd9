using System.Diagnostics;

namespace Ombrel.Engine.Tests.Storage;

/// <summary>
/// Makes files and folders refuse writes for real, for as long as it is not disposed. A normal user gets the
/// permission bits taken away; root ignores those, so as root the files get the immutable attribute (chattr +i),
/// which binds root too. Where neither takes (root on a file system without that attribute), <see cref="Real"/> is
/// false and the tests stand in for the refusal instead.
/// </summary>
sealed class Unwritable : IDisposable
{
    static readonly bool asRoot = Environment.UserName == "root";
    readonly List<string> paths = new();

    Unwritable()
    {
    }

    /// <summary>True when the paths really refuse writes.</summary>
    public bool Real { get; private set; } = true;

    /// <summary>Makes the paths read-only: files first, then folders, so nothing is in the way.</summary>
    public static Unwritable Make(params string[] paths)
    {
        var made = new Unwritable();
        foreach (var path in paths)
        {
            made.paths.Add(path);
            if (asRoot)
            {
                made.Real &= Run("chattr", "+i", path);
            }
            else
            {
                SetMode(path, Directory.Exists(path) ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
            }
        }
        if (made.Real)
        {
            // Root's file system may take the flag and still let root write: check with a write that must fail.
            made.Real = made.paths.All(Refuses);
        }
        return made;
    }

    public void Dispose()
    {
        foreach (var path in Enumerable.Reverse(paths))
        {
            if (asRoot)
            {
                Run("chattr", "-i", path);
            }
            else
            {
                SetMode(path, Directory.Exists(path)
                    ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                    : UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
    }

    static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, mode);
        }
    }

    static bool Refuses(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                var probe = Path.Combine(path, ".write-probe");
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            else
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            }
            return false;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    static bool Run(string program, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
