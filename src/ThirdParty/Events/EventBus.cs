using Engine;

namespace ThirdParty.Events;

/// <summary>
/// Publish/subscribe by message type, one bus per running engine. <see cref="Send"/> delivers
/// synchronously, inside the call, to every listener of the message's type in the order they
/// were added.
/// </summary>
public static class EventBus
{
    // The listeners of the running engine's bus; the lock is the dictionary itself.
    private static Dictionary<Type, List<Action<IEventMessage>>> Listeners => EngineServices.Current.Get<Bus>().Listeners;

    /// <summary>Adds a listener for messages of type <typeparamref name="TMessage"/>.</summary>
    public static void AddListener<TMessage>(Action<IEventMessage> listener) where TMessage : IEventMessage =>
        AddListener(typeof(TMessage), listener);

    public static void AddListener(Type messageType, Action<IEventMessage> listener)
    {
        ArgumentNullException.ThrowIfNull(messageType);
        ArgumentNullException.ThrowIfNull(listener);
        if (!typeof(IEventMessage).IsAssignableFrom(messageType))
            throw new ArgumentException($"{messageType.FullName} is not an event message type.", nameof(messageType));
        var listeners = Listeners;
        lock (listeners)
        {
            if (!listeners.TryGetValue(messageType, out var list)) listeners[messageType] = list = new();
            list.Add(listener);
        }
    }

    /// <summary>Removes one registration of the listener for that type; false when it was not there.</summary>
    public static bool RemoveListener(Type messageType, Action<IEventMessage> listener)
    {
        var listeners = Listeners;
        lock (listeners) return listeners.TryGetValue(messageType, out var list) && list.Remove(listener);
    }

    /// <summary>Number of listeners for a message type.</summary>
    public static int ListenerCount(Type messageType)
    {
        var listeners = Listeners;
        lock (listeners) return listeners.TryGetValue(messageType, out var list) ? list.Count : 0;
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
        var listeners = Listeners;
        lock (listeners)
        {
            if (!listeners.TryGetValue(message.GetType(), out var list) || list.Count == 0) return;
            targets = list.ToArray();
        }
        foreach (var listener in targets)
        {
            try { listener(message); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Forgets every listener of the running engine's bus.</summary>
    public static void Clear()
    {
        var listeners = Listeners;
        lock (listeners) listeners.Clear();
    }

    private sealed class Bus
    {
        public readonly Dictionary<Type, List<Action<IEventMessage>>> Listeners = new();
    }
}
