using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>
/// The window's icon: the same picture as the desktop entry's (packaging/ombrel.png, built into the program), so the
/// task bar and the menu show one face.
/// </summary>
public static class WindowIcon
{
    public const string ResourceName = "ombrel.png";

    /// <summary>The icon's PNG bytes as built into the program.</summary>
    public static byte[] Png()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The program was built without its icon: {ResourceName} is missing from Ombrel.Desktop.csproj's resources.");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>Gives the open window its icon (call after the window is open).</summary>
    public static void Set() => Set(Decode());

    /// <summary>
    /// The icon as the window system takes it, 8-bit RGBA: it needs no window, so the window decodes it on another
    /// thread while it opens. <see cref="Set(Image)"/> or <see cref="Unload"/> frees it.
    /// </summary>
    public static Image Decode()
    {
        var image = Raylib.LoadImageFromMemory(".png", Png());
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>Gives the open window the decoded icon, and frees it.</summary>
    public static void Set(Image image)
    {
        try
        {
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Frees a decoded icon the window never got (it did not open).</summary>
    public static void Unload(Task<Image> decoding)
    {
        if (((IAsyncResult)decoding).AsyncWaitHandle.WaitOne() && decoding.IsCompletedSuccessfully)
        {
            Raylib.UnloadImage(decoding.GetAwaiter().GetResult());
        }
    }
}
