namespace Engine;

/// <summary>
/// The state layers keep for one running engine, one object per type: the package registry, the
/// event bus, the dialog of the launcher and so on. A new engine starts with none, so nothing of
/// an earlier engine (an earlier test) carries over. Values that are <see cref="IDisposable"/>
/// are disposed with the engine, which then refuses new ones: a late continuation fails loudly
/// instead of building state in an engine that is gone.
/// </summary>
public sealed class EngineServices : IDisposable
{
    private readonly Dictionary<object, object> _items = new();
    private bool _disposed;

    /// <summary>
    /// The state of a layer used where no engine runs in the flow (tools, a layer's own tests,
    /// clean-up before an engine exists). It belongs to no engine: no engine's state is reached
    /// from there.
    /// </summary>
    public static EngineServices Detached { get; } = new();

    /// <summary>The services of this flow's engine, or <see cref="Detached"/> when none runs in it.</summary>
    public static EngineServices Current => EngineContext.CurrentOrNull?.Services ?? Detached;

    /// <summary>The value of type <typeparamref name="T"/>, made with its constructor on first use.</summary>
    public T Get<T>() where T : class, new() => GetOrAdd(static () => new T());

    /// <summary>The value of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class => (T)GetOrAdd(typeof(T), create);

    // Keyed by a type, or by an EngineLocal for a single value.
    internal object GetOrAdd(object key, Func<object> create)
    {
        lock (_items)
        {
            if (_items.TryGetValue(key, out var value)) return value;
            if (_disposed) throw new ObjectDisposedException(nameof(EngineServices), $"The engine has ended: it takes no new {Describe(key)}.");
            var made = create();
            _items.Add(key, made);
            return made;
        }
    }

    private static string Describe(object key) => key is Type type ? type.Name : "engine-local value";

    /// <summary>The value of type <typeparamref name="T"/>, or null when none was made.</summary>
    public T? Find<T>() where T : class
    {
        lock (_items) return _items.TryGetValue(typeof(T), out var value) ? (T)value : null;
    }

    /// <summary>Disposes the values that are disposable, last made first.</summary>
    public void Dispose()
    {
        object[] values;
        lock (_items)
        {
            if (_disposed) return;
            _disposed = true;
            values = _items.Values.Reverse().ToArray();
        }
        foreach (var value in values)
        {
            try { (value as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
