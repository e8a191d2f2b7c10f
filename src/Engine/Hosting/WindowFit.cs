namespace Engine;

/// <summary>
/// How large a window opens for a simulated screen: at its own size when it fits the usable
/// area of the display, else scaled down (never up) to fit, keeping the screen's aspect ratio.
/// </summary>
public static class WindowFit
{
    /// <summary>Room left for the window's title bar and frame, which the usable area does not subtract.</summary>
    public const int DecorationAllowance = 40;

    /// <summary>Window pixels per screen pixel: 1 when the screen fits, else the largest scale that fits.</summary>
    public static float Scale(int screenWidth, int screenHeight, int usableWidth, int usableHeight)
    {
        if (usableWidth <= 0 || usableHeight <= 0) return 1;
        int h = Math.Max(1, usableHeight - DecorationAllowance);
        return Math.Min(1f, Math.Min(usableWidth / (float)screenWidth, h / (float)screenHeight));
    }

    /// <summary>The window's client size at a scale (at least one pixel each way).</summary>
    public static (int Width, int Height) WindowSize(int screenWidth, int screenHeight, float scale) =>
        (Math.Max(1, (int)MathF.Round(screenWidth * scale)), Math.Max(1, (int)MathF.Round(screenHeight * scale)));
}
