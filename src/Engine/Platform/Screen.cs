namespace Engine;

/// <summary>The device screen (the window's client area on a desktop).</summary>
public static class Screen
{
    /// <summary>Sleep time-out value meaning the display never dims.</summary>
    public const int NeverSleep = -1;

    public static int Width => EngineContext.Current.ScreenWidth;

    public static int Height => EngineContext.Current.ScreenHeight;

    /// <summary>Seconds of inactivity before the display dims, or <see cref="NeverSleep"/>.</summary>
    public static int SleepTimeout
    {
        get => EngineContext.Current.SleepTimeout;
        set => EngineContext.Current.SleepTimeout = value;
    }

    /// <summary>Raised on the main thread after the size changed.</summary>
    public static event Action? Resized
    {
        add => EngineContext.Current.ScreenResized += value;
        remove => EngineContext.Current.ScreenResized -= value;
    }

    /// <summary>Sets the screen size (window hosts on resize; tests and --screen).</summary>
    public static void SetSize(int width, int height) => EngineContext.Current.SetScreenSize(width, height);
}
