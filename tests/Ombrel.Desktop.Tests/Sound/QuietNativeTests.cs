using System.Runtime.InteropServices;
using System.Text;
using Ombrel.Desktop.Sound;
using Ombrel.Desktop.Window;

namespace Ombrel.Desktop.Tests.Sound;

/// <summary>
/// What native code prints on standard error while the sound device opens is kept for the log, whichever thread
/// printed it, and standard error is the console again afterwards; the heap tuning is only for software drawing.
/// </summary>
public sealed partial class QuietNativeTests
{
    [LibraryImport("libc")]
    private static partial nint write(int fd, byte[] buffer, nint count);

    static void Print(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(bytes.Length, (int)write(2, bytes, bytes.Length));
    }

    [Fact]
    public void What_any_thread_prints_during_the_call_is_handed_back_and_nothing_after_it()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var printed = QuietNative.Run(() =>
        {
            Print("ALSA lib pcm.c: Unknown PCM default\n");
            var other = new Thread(() => Print("a line of another thread\n"));
            other.Start();
            other.Join();
        });
        Assert.Equal("ALSA lib pcm.c: Unknown PCM default\na line of another thread", printed);
        Assert.Equal("", QuietNative.Run(() => { }));

        var flood = QuietNative.Run(() => Print(new string('x', QuietNative.MaxKeptChars * 4)));
        Assert.Equal(new string('x', QuietNative.MaxKeptChars) + " …", flood);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(null, false)]
    public void The_heap_is_kept_between_frames_only_under_a_software_renderer(string? renderer, bool software) =>
        Assert.Equal(software, NativeTuning.IsSoftware(renderer));
}
