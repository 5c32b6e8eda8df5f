namespace Holefall.Desktop;

/// <summary>
/// The portrait frame inside a window: a window wider than the game's 9:16 shows the game in a
/// centred column at full height, with bars either side, rather than stretching or spreading the
/// layout; a window as narrow as the game or narrower is the game's whole.
/// </summary>
public static class Letterbox
{
    /// <summary>Width over height of the portrait layout (1080 × 1920).</summary>
    public const float Aspect = 9f / 16f;

    /// <summary>
    /// How much wider than the portrait a window may be before it gets bars: a little wider only
    /// widens the layout's margins, and saves drawing the frame twice.
    /// </summary>
    public const float Tolerance = 0.1f;

    /// <summary>The game's frame inside a window of this size, in window pixels from the top left.</summary>
    public static (int X, int Y, int Width, int Height) Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        if (w <= h * Aspect * (1 + Tolerance)) return (0, 0, w, h);
        int inner = Math.Max(1, (int)MathF.Round(h * Aspect));
        return ((w - inner) / 2, 0, inner, h);
    }
}
