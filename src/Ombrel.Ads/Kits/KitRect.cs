namespace CorvaneStudio.Kits;

/// <summary>
/// A rectangle in a kit's units: the screen is <see cref="AdKitStage.UnitsWide"/> units wide and as high as its
/// aspect gives; y grows downwards from the top edge.
/// </summary>
public readonly record struct KitRect(double X, double Y, double Width, double Height)
{
    public double Bottom => Y + Height;
}
