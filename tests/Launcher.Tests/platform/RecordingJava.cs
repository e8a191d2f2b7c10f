using Engine;

namespace Launcher.Tests.platform;

/// <summary>
/// A Java side that only records: the player class with its activity, every call with its
/// arguments as they crossed the bridge, and how often the handles were looked up.
/// </summary>
public sealed class RecordingJava : IJavaBackend, IJavaClass, IJavaObject
{
    private readonly List<(string Method, object?[] Args)> _calls = new();

    public IReadOnlyList<(string Method, object?[] Args)> Calls => _calls;
    public int ClassLookups { get; private set; }
    public int FieldReads { get; private set; }
    public string Name => JavaBridge.PlayerClassName;
    public string ClassName => "test.Activity";

    /// <summary>Runs inside each call, so a test can see what had happened by then.</summary>
    public Action<string>? OnCall { get; set; }

    public static RecordingJava Install()
    {
        var fake = new RecordingJava();
        JavaBridge.Backend = fake;
        return fake;
    }

    public IJavaClass FindClass(string className)
    {
        ClassLookups++;
        return className == Name ? this : throw new JavaBridgeException("ClassNotFound: " + className);
    }

    public IJavaObject? GetStaticObjectField(string fieldName)
    {
        FieldReads++;
        return fieldName == "currentActivity" ? this : throw new JavaBridgeException("NoSuchField: " + fieldName);
    }

    public void CallVoidMethod(string methodName, IReadOnlyList<object?> args)
    {
        _calls.Add((methodName, args.ToArray()));
        OnCall?.Invoke(methodName);
    }
}
