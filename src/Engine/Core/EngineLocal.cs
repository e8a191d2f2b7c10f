namespace Engine;

/// <summary>
/// A static value kept per running engine (through <see cref="EngineServices"/>): a layer's
/// static field that a new engine, such as the next test's, sees at its initial value again.
/// </summary>
public sealed class EngineLocal<T>
{
    private readonly Func<T> _initial;

    public EngineLocal(Func<T>? initial = null) => _initial = initial ?? (static () => default!);

    /// <summary>
    /// The value of this flow's engine (of <see cref="EngineServices.Detached"/> where none runs);
    /// the first read on an engine that has ended throws <see cref="ObjectDisposedException"/>.
    /// </summary>
    public T Value
    {
        get => Box.Value;
        set => Box.Value = value;
    }

    private Holder Box => (Holder)EngineServices.Current.GetOrAdd(this, () => new Holder(_initial()));

    // Values are not disposed with the engine: they are objects of its scene or UI, which end with it.
    private sealed class Holder(T value)
    {
        public T Value = value;
    }
}
