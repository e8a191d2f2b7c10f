namespace Engine;

/// <summary>
/// How large a window opens for a simulated screen: at its own size when it fits the display
/// (less room for the title bar and the desktop's panels), else scaled down (never up) to fit,
/// keeping the screen's aspect ratio.
/// </summary>
public static class WindowFit
{
    /// <summary>
    /// Room left for the window's title bar and frame and for the desktop's panels: the display's
    /// size is known (MonoGame's display mode), the area its panels leave is not.
    /// </summary>
    public const int DecorationAllowance = 80;

    /// <summary>Window pixels per screen pixel: 1 when the screen fits, else the largest scale that fits.</summary>
    public static float Scale(int screenWidth, int screenHeight, int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return 1;
        int h = Math.Max(1, displayHeight - DecorationAllowance);
        return Math.Min(1f, Math.Min(displayWidth / (float)screenWidth, h / (float)screenHeight));
    }

    /// <summary>The window's client size at a scale (at least one pixel each way).</summary>
    public static (int Width, int Height) WindowSize(int screenWidth, int screenHeight, float scale) =>
        (Math.Max(1, (int)MathF.Round(screenWidth * scale)), Math.Max(1, (int)MathF.Round(screenHeight * scale)));
}
