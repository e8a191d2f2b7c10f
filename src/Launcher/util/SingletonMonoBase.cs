using Engine;

namespace TamselGame.Launcher;

/// <summary>
/// A component singleton: found on, or attached to, the one resident object "SingletonObject".
/// Main thread only.
/// </summary>
public class SingletonMonoBase<T> : Component where T : SingletonMonoBase<T>, new()
{
    /// <summary>Name of the scene object that hosts every component singleton.</summary>
    public const string HostObjectName = "SingletonObject";

    private static T? _intance;

    // A component of an engine that is no longer running is as good as destroyed (tests run
    // one engine after another in a process).
    private static EngineContext? _intanceEngine;

    public static T Instance
    {
        get
        {
            if (!IsAlive(_intance) || !ReferenceEquals(_intanceEngine, EngineContext.CurrentOrNull))
            {
                var host = SceneObject.Find(HostObjectName) ?? new SceneObject(HostObjectName);
                _intance = host.GetComponent<T>() ?? host.AddComponent<T>();
                _intanceEngine = EngineContext.Current;
            }
            return _intance!;
        }
    }
}
