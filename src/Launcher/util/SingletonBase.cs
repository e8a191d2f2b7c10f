using System.Runtime.ExceptionServices;
using System.Reflection;
using Engine;

namespace TamselGame;

/// <summary>
/// A plain object created on first use, safe to reach from any thread. The concrete class
/// derives from this over itself and has a parameterless constructor (may be non-public).
/// There is one per running engine, so a new engine (the next test) starts from a new one.
/// </summary>
public class SingletonBase<T> where T : SingletonBase<T>
{
    private static readonly EngineLocal<T?> Current = new();
    private static readonly object _lock = new();

    private static T? _instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public static T Instance
    {
        get
        {
            var existing = _instance;
            if (existing is not null) return existing;
            lock (_lock)
            {
                if (_instance is null)
                {
                    T created;
                    try
                    {
                        created = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                    }
                    catch (TargetInvocationException ex) when (ex.InnerException is not null)
                    {
                        // The caller should see the constructor's own exception, not the reflection wrapper.
                        ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
                        throw;
                    }
                    _instance = created;
                }
                return _instance!;
            }
        }
    }
}
