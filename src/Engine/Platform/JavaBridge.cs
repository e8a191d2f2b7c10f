using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The Java side of the application: the Java runtime on Android, a simulated device on the
/// desktop, a recording fake in tests. Installed through <see cref="JavaBridge.Backend"/>.
/// </summary>
public interface IJavaBackend
{
    /// <summary>The class of that name; throws <see cref="JavaBridgeException"/> when there is none.</summary>
    IJavaClass FindClass(string className);
}

/// <summary>A Java class as its backend sees it.</summary>
public interface IJavaClass
{
    string Name { get; }

    /// <summary>
    /// The object held by a static field, or null when the field holds null; throws
    /// <see cref="JavaBridgeException"/> when the class has no such field.
    /// </summary>
    IJavaObject? GetStaticObjectField(string fieldName);
}

/// <summary>A Java object as its backend sees it.</summary>
public interface IJavaObject
{
    string ClassName { get; }

    /// <summary>
    /// Calls a method that returns nothing. Each argument is a string (possibly null) or a
    /// 32-bit integer. Errors raised by the Java side surface as <see cref="JavaBridgeException"/>.
    /// </summary>
    void CallVoidMethod(string methodName, IReadOnlyList<object?> args);
}

/// <summary>A failure on the Java side (missing class, field or method; an exception thrown there).</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message) : base(message) { }
}

/// <summary>Handle of a Java class, resolved through the installed backend when created.</summary>
public sealed class JavaClassHandle
{
    private readonly IJavaClass _peer;

    public JavaClassHandle(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        _peer = JavaBridge.RequireBackend().FindClass(className);
    }

    public string ClassName => _peer.Name;

    /// <summary>Reads a static field that holds an object; null when the field holds null.</summary>
    public JavaObjectHandle? GetStaticObject(string fieldName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        var obj = _peer.GetStaticObjectField(fieldName);
        return obj is null ? null : new JavaObjectHandle(obj);
    }
}

/// <summary>Handle of a Java object.</summary>
public sealed class JavaObjectHandle
{
    private readonly IJavaObject _peer;

    internal JavaObjectHandle(IJavaObject peer) => _peer = peer;

    public string ClassName => _peer.ClassName;

    /// <summary>
    /// Calls a method with no result. Only strings (null allowed) and 32-bit integers cross the
    /// bridge: anything else has no agreed Java type, so it is refused before the call.
    /// </summary>
    public void Call(string methodName, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(args);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not (null or string or int))
                throw new ArgumentException(
                    $"Java bridge arguments are strings or 32-bit integers; argument {i} of {methodName} is {args[i]!.GetType().FullName}.",
                    nameof(args));
        }
        // A copy, so a caller reusing its array cannot change what the Java side received.
        _peer.CallVoidMethod(methodName, (object?[])args.Clone());
    }
}

/// <summary>
/// The engine's bridge to the Java side: the installed backend, and the delivery of messages
/// from Java to named scene objects on the main thread.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's player class on the Java side; its static field "currentActivity" holds the activity.</summary>
    public const string PlayerClassName = "org.tamsel.engine.PlayerHost";

    /// <summary>Static field of the player class that holds the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Receivers = new();

    /// <summary>
    /// The Java side of this flow's engine (its <see cref="EngineOptions.JavaBackend"/>), or null
    /// on a platform without one (then handles cannot be created). Setting it sets that option.
    /// </summary>
    public static IJavaBackend? Backend
    {
        get => EngineContext.CurrentOrNull?.Options.JavaBackend;
        set => EngineContext.Current.Options.JavaBackend = value;
    }

    internal static IJavaBackend RequireBackend() =>
        Backend ?? throw new JavaBridgeException("There is no Java runtime on this platform (no Java bridge backend is installed).");

    /// <summary>
    /// Sends a message from the Java side: at the next frame, on the main thread, every component
    /// of the named object with a public method of that name taking one string receives it.
    /// Safe from any thread of the engine's flow (a thread the Java side runs on its own must
    /// carry the engine's flow there).
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string? argument)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var context = EngineContext.CurrentOrNull ?? throw new JavaBridgeException("No engine is running to receive Java messages.");
        context.Post(() => Deliver(objectName, methodName, argument ?? ""));
    }

    /// <summary>
    /// Delivers to the first active object of that name that has a receiver. Several objects
    /// may share the name (a stray one without a receiver, say); the message goes where it can be handled.
    /// </summary>
    internal static void Deliver(string objectName, string methodName, string argument)
    {
        bool found = false;
        foreach (var obj in EngineContext.Current.Scenes.FindAllActive(objectName))
        {
            found = true;
            var targets = obj.Components
                .Where(c => !c.IsDestroyed)
                .Select(c => (Component: c, Method: ReceiverOf(c.GetType(), methodName)))
                .Where(t => t.Method is not null)
                .ToArray();
            if (targets.Length == 0) continue;
            foreach (var (component, method) in targets)
            {
                if (component.IsDestroyed) continue;
                try
                {
                    method!.Invoke(component, BindingFlags.DoNotWrapExceptions, null, [argument], null);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
            return;
        }
        Log.Warning(found
            ? $"Java message {methodName} to '{objectName}' was dropped: no component there has a public {methodName}(string)"
            : $"Java message {methodName} to '{objectName}' was dropped: no active object of that name");
    }

    private static MethodInfo? ReceiverOf(Type type, string methodName) =>
        Receivers.GetOrAdd((type, methodName), static key =>
        {
            var method = key.Item1.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            return method is { IsGenericMethodDefinition: false } ? method : null;
        });
}
