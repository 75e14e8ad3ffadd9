namespace Ombrel.Desktop.Render;

/// <summary>
/// Where the game is drawn inside the window. The game is a portrait game: a window wider than
/// <see cref="WidestAspect"/> or narrower than <see cref="NarrowestAspect"/> shows it in a centred band, so
/// the board and every button stay in view at any window size.
/// </summary>
public readonly record struct GameViewport(int X, int Y, int Width, int Height)
{
    /// <summary>Width over height of the widest game view (3:4).</summary>
    public const float WidestAspect = 0.75f;

    /// <summary>Width over height of the narrowest game view (1:2).</summary>
    public const float NarrowestAspect = 0.5f;

    public static GameViewport Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var aspect = w / (float)h;
        if (aspect > WidestAspect)
        {
            var vw = Math.Max(1, (int)MathF.Round(h * WidestAspect));
            return new GameViewport((w - vw) / 2, 0, vw, h);
        }
        if (aspect < NarrowestAspect)
        {
            var vh = Math.Max(1, (int)MathF.Round(w / NarrowestAspect));
            return new GameViewport(0, (h - vh) / 2, w, vh);
        }
        return new GameViewport(0, 0, w, h);
    }
}
