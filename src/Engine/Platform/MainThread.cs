namespace Engine;

/// <summary>The main-thread queue: background work posts its completions here.</summary>
public static class MainThread
{
    /// <summary>Runs the action on the main thread at the start of the next frame.</summary>
    public static void Post(Action action) => EngineContext.Current.Post(action);

    public static bool IsCurrent => EngineContext.Current.IsMainThread;
}
