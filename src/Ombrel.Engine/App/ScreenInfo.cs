namespace Ombrel.Engine.App;

/// <summary>The screen the game draws to: size in pixels, orientation and the device settings the game asks for.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    /// <summary>False once the game asked the screen never to sleep.</summary>
    public bool SleepAllowed { get; set; } = true;

    /// <summary>Frames per second the game asks for (0: the host's choice).</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>
    /// Pixels along the top and bottom edges that something drawn over the game holds (a banner): canvases lay
    /// their UI out in the rest, <see cref="SafeArea"/>, unless they draw that thing themselves.
    /// </summary>
    public float InsetTop { get; set; }

    public float InsetBottom { get; set; }

    /// <summary>The screen without its top and bottom insets.</summary>
    public Ui.ScreenRect SafeArea => new(0, InsetTop, Width, Math.Max(1f, Height - InsetTop - InsetBottom));

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
