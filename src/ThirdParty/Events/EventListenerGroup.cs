namespace ThirdParty.Events;

/// <summary>
/// Listeners added together so their owner can remove them together. Each listener is
/// registered with the <see cref="EventBus"/> when it is added.
/// </summary>
public sealed class EventListenerGroup
{
    private readonly List<(Type Type, Action<IEventMessage> Listener)> _entries = new();

    public int Count
    {
        get { lock (_entries) return _entries.Count; }
    }

    public void AddListener<TMessage>(Action<IEventMessage> listener) where TMessage : IEventMessage
    {
        EventBus.AddListener(typeof(TMessage), listener);
        lock (_entries) _entries.Add((typeof(TMessage), listener));
    }

    /// <summary>Removes every listener of this group from the bus.</summary>
    public void RemoveAllListeners()
    {
        (Type, Action<IEventMessage>)[] entries;
        lock (_entries)
        {
            entries = _entries.ToArray();
            _entries.Clear();
        }
        foreach (var (type, listener) in entries) EventBus.RemoveListener(type, listener);
    }
}
