using System.Runtime.ExceptionServices;
using System.Reflection;

namespace TamselGame;

/// <summary>
/// A plain object created on first use, safe to reach from any thread. The concrete class
/// derives from this over itself and has a parameterless constructor (may be non-public).
/// </summary>
public class SingletonBase<T> where T : SingletonBase<T>
{
    private static T? _instance;
    private static readonly object _lock = new();

    public static T Instance
    {
        get
        {
            var existing = Volatile.Read(ref _instance);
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
                    Volatile.Write(ref _instance, created);
                }
                return _instance!;
            }
        }
    }
}
