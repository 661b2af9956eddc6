namespace SprigoRecycle.Engine.Desktop;

/// <summary>
/// Where the window opens on a screen of a given size: the first window at its default size,
/// shrunk where the screen is too small for it, and a remembered window kept as it was while it
/// still lies wholly on the screen. A window that has to be fitted keeps its shape and is centred.
/// </summary>
public static class ScreenFit
{
    // Room left free on each axis, shared by the two sides of a centred window. A title bar (about
    // 30 px) sits above the window and a task bar (up to 48 px) below it, so each half needs about
    // 48 px; a tenth of the screen grows with desktops scaled for high-density screens, whose bars
    // grow too.
    private const int MinimumMargin = 96;
    private const int MarginDivisor = 10;

    /// <summary>The window opened when nothing is remembered, for a screen of that size.</summary>
    public static WindowPlacement FirstWindow(int width, int height, int screenWidth, int screenHeight)
    {
        var opening = new WindowPlacement(0, 0, width, height, false);
        return Known(screenWidth, screenHeight) ? Centred(opening, screenWidth, screenHeight) : opening;
    }

    /// <summary>
    /// A remembered window on the screen there is now: unchanged while it lies wholly on the screen
    /// (the player put it there), otherwise fitted and centred like a first window. Full screen
    /// stays as it was; the placement is the window it comes back to.
    /// </summary>
    public static WindowPlacement Remembered(WindowPlacement saved, int screenWidth, int screenHeight)
    {
        if (!Known(screenWidth, screenHeight) || LiesOn(saved, screenWidth, screenHeight)) return saved;
        return Centred(saved, screenWidth, screenHeight);
    }

    private static bool Known(int screenWidth, int screenHeight) => screenWidth > 0 && screenHeight > 0;

    private static bool LiesOn(WindowPlacement p, int screenWidth, int screenHeight) =>
        p.X >= 0 && p.Y >= 0 && (long)p.X + p.Width <= screenWidth && (long)p.Y + p.Height <= screenHeight;

    private static WindowPlacement Centred(WindowPlacement p, int screenWidth, int screenHeight)
    {
        int roomW = screenWidth - Margin(screenWidth), roomH = screenHeight - Margin(screenHeight);
        double scale = Math.Min(1, Math.Min((double)roomW / p.Width, (double)roomH / p.Height));
        int w = Math.Max(WindowPlacement.MinimumSize, Math.Min(roomW, (int)Math.Round(p.Width * scale, MidpointRounding.AwayFromZero)));
        int h = Math.Max(WindowPlacement.MinimumSize, Math.Min(roomH, (int)Math.Round(p.Height * scale, MidpointRounding.AwayFromZero)));
        return p with { X = (screenWidth - w) / 2, Y = (screenHeight - h) / 2, Width = w, Height = h };
    }

    private static int Margin(int screenSize) => Math.Max(MinimumMargin, screenSize / MarginDivisor);
}
