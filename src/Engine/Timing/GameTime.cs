namespace Engine;

/// <summary>Frame count and game time of the running engine.</summary>
public static class GameTime
{
    /// <summary>Number of the current frame; 0 before the first frame.</summary>
    public static long Frame => EngineContext.Current.FrameCount;

    /// <summary>Game seconds at the start of the current frame.</summary>
    public static double Time => EngineContext.Current.Time;

    /// <summary>Seconds between the previous frame and this one.</summary>
    public static double Delta => EngineContext.Current.DeltaTime;

    /// <summary>Time read now from the clock, not frozen at frame start.</summary>
    public static double Realtime => EngineContext.Current.Clock.Now - EngineContext.Current.StartTime;
}
