using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// Native set-up of this test process, as its assembly loads, before any test is found. Tests side by side use the
/// X library from several threads (a window of the graphics library, the test extension's clicks, the display
/// probe): it is safe for that only when its thread support is switched on before anything else calls it. And the
/// OpenGL libraries with the software renderer stay loaded for the whole run: otherwise the last window closed
/// unloads them, and with other tests running beside it a thread of the renderer could still be running their code,
/// which crashed the test process now and then (it also saves loading the renderer again for every window). The
/// renderer gets two threads a window (see <see cref="Prepare"/>).
/// </summary>
static partial class NativeStartup
{
    const string RendererThreads = "LP_NUM_THREADS";

#pragma warning disable CA2255 // A test assembly's own start-up, before its first test is found.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Prepare()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // Mesa's software renderer starts a rasteriser thread a core for every window. With the suite's windows and
        // programs side by side, those threads only take turns on the cores and cost a fifth more CPU time for the same
        // frames: two a window, here and in every child process, unless the run asks for another number.
        if (Environment.GetEnvironmentVariable(RendererThreads) == null)
        {
            Environment.SetEnvironmentVariable(RendererThreads, "2");
            _ = setenv(RendererThreads, "2", 0);
        }
        try
        {
            _ = XInitThreads();
        }
        catch (DllNotFoundException)
        {
            // No X library: no window test runs here.
            return;
        }
        foreach (var library in new[] { "libGL.so.1", "libGLX.so.0", "libGLdispatch.so.0", "libGLX_mesa.so.0", "libglapi.so.0" })
        {
            NativeLibrary.TryLoad(library, out _);
        }
        foreach (var renderer in SoftwareRenderer())
        {
            NativeLibrary.TryLoad(renderer, out _);
        }
    }

    /// <summary>Mesa's software renderer beside the loaded GLX library: the driver under dri/, or its gallium library.</summary>
    static IEnumerable<string> SoftwareRenderer()
    {
        var folder = File.ReadLines("/proc/self/maps")
            .Select(line => line.IndexOf('/', StringComparison.Ordinal) is var at and >= 0 ? line[at..] : "")
            .Where(path => Path.GetFileName(path).StartsWith("libGLX_mesa.so", StringComparison.Ordinal))
            .Select(Path.GetDirectoryName)
            .FirstOrDefault();
        if (folder == null)
        {
            return [];
        }
        var drivers = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } set ? set.Split(':') : [Path.Combine(folder, "dri")];
        return drivers.Select(d => Path.Combine(d, "swrast_dri.so"))
            .Concat(Directory.EnumerateFiles(folder, "libgallium*.so"))
            .Where(File.Exists)
            .ToList();
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();
}
