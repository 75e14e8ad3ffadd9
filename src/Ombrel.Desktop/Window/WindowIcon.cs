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
    public static void Set()
    {
        var image = Raylib.LoadImageFromMemory(".png", Png());
        try
        {
            // The window system takes the icon as 8-bit RGBA.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
