using System.Runtime.CompilerServices;

namespace Ombrel.Engine.Tests.Storage;

/// <summary>An empty folder under the temp directory named after the test using it; deleted again on dispose.</summary>
sealed class TempFolder : IDisposable
{
    TempFolder(string path) => Path = path;

    public string Path { get; }

    /// <param name="label">Tells apart the cases of one theory, or two folders of one test.</param>
    public static TempFolder Create(string label = "", [CallerFilePath] string file = "", [CallerMemberName] string test = "")
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(file) + "." + test + (label.Length > 0 ? "." + label : "");
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ombrel-tests", name);
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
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
            // A leftover folder is harmless; the next run of the test clears it.
        }
    }
}
