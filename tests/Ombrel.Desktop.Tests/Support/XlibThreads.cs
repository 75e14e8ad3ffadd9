using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// Tests side by side use the X library from several threads of this process: a window of the graphics library,
/// the test extension's clicks, the display probe. The library is safe for that only when its thread support is
/// switched on before anything else calls it, so that happens as this assembly loads.
/// </summary>
static partial class XlibThreads
{
#pragma warning disable CA2255 // A test assembly's own start-up, before its first test is found.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void SwitchOn()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = XInitThreads();
        }
        catch (DllNotFoundException)
        {
            // No X library: no window test runs here.
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();
}
