using System.Runtime.CompilerServices;

namespace Ombrel.Engine.Tests.Storage;

/// <summary>
/// An empty folder under the temp directory named after the test using it, with a suffix of its own so that two
/// test runs at once (two checkouts, a CI run beside a developer's) never share or delete each other's files;
/// deleted again on dispose.
/// </summary>
sealed class TempFolder : IDisposable
{
    TempFolder(string path) => Path = path;

    public string Path { get; }

    /// <param name="label">Tells apart the cases of one theory, or two folders of one test.</param>
    public static TempFolder Create(string label = "", [CallerFilePath] string file = "", [CallerMemberName] string test = "")
    {
        // The test's name is cut short: a socket's path must stay under the system's limit of about a hundred bytes.
        var name = System.IO.Path.GetFileNameWithoutExtension(file) + "." + test[..Math.Min(test.Length, 32)]
            + (label.Length > 0 ? "." + label : "") + "-" + Guid.NewGuid().ToString("N")[..8];
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ombrel-tests", name);
        Directory.CreateDirectory(path);
        return new TempFolder(path);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover folder is harmless: no later run uses its name.
        }
    }
}
