namespace ThirdParty.Events;

/// <summary>
/// Process-wide publish/subscribe by message type. <see cref="Send"/> delivers synchronously,
/// inside the call, to every listener of the message's type in the order they were added.
/// </summary>
public static class EventBus
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, List<Action<IEventMessage>>> Listeners = new();

    /// <summary>Adds a listener for messages of type <typeparamref name="TMessage"/>.</summary>
    public static void AddListener<TMessage>(Action<IEventMessage> listener) where TMessage : IEventMessage =>
        AddListener(typeof(TMessage), listener);

    public static void AddListener(Type messageType, Action<IEventMessage> listener)
    {
        ArgumentNullException.ThrowIfNull(messageType);
        ArgumentNullException.ThrowIfNull(listener);
        if (!typeof(IEventMessage).IsAssignableFrom(messageType))
            throw new ArgumentException($"{messageType.FullName} is not an event message type.", nameof(messageType));
        lock (Gate)
        {
            if (!Listeners.TryGetValue(messageType, out var list)) Listeners[messageType] = list = new();
            list.Add(listener);
        }
    }

    /// <summary>Removes one registration of the listener for that type; false when it was not there.</summary>
    public static bool RemoveListener(Type messageType, Action<IEventMessage> listener)
    {
        lock (Gate) return Listeners.TryGetValue(messageType, out var list) && list.Remove(listener);
    }

    /// <summary>Number of listeners for a message type.</summary>
    public static int ListenerCount(Type messageType)
    {
        lock (Gate) return Listeners.TryGetValue(messageType, out var list) ? list.Count : 0;
    }

    /// <summary>
    /// Delivers the message now to every listener of its type. Listeners added or removed while
    /// the message is delivered take effect from the next send. A listener that throws is logged
    /// and does not keep the message from the others, nor reach the sender.
    /// </summary>
    public static void Send(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Action<IEventMessage>[] targets;
        lock (Gate)
        {
            if (!Listeners.TryGetValue(message.GetType(), out var list) || list.Count == 0) return;
            targets = list.ToArray();
        }
        foreach (var listener in targets)
        {
            try { listener(message); }
            catch (Exception ex) { Engine.Log.Exception(ex); }
        }
    }

    /// <summary>Forgets every listener (process shutdown, tests).</summary>
    public static void Clear()
    {
        lock (Gate) Listeners.Clear();
    }
}
