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

    // One instance per running engine: a new engine (a new test) finds none of the last one's.
    private static readonly EngineLocal<T?> Current = new();

    private static T? _intance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public static T Instance
    {
        get
        {
            if (!IsAlive(_intance))
            {
                var host = SceneObject.Find(HostObjectName) ?? new SceneObject(HostObjectName);
                _intance = host.GetComponent<T>() ?? host.AddComponent<T>();
            }
            return _intance!;
        }
    }
}
