using Engine;

namespace TamselGame.Platform;

/// <summary>A call that reached the simulated activity: method, arguments, engine time.</summary>
public sealed record DeviceCall(string Method, IReadOnlyList<object?> Args, double Time);

/// <summary>
/// The Java side of a desktop build, where there is no Java runtime: the engine's player class
/// with its current activity, which carries the Pelora and payment SDK methods. Every call is
/// recorded and answered as the scenario says, with messages to named scene objects, sent on
/// the engine clock so tests on a manual clock see them at a predictable frame.
/// </summary>
public sealed class SimulatedDevice : IJavaBackend
{
    public const string ActivityClassName = "org.tamsel.engine.SimulatedActivity";

    private readonly object _gate = new();
    private readonly List<DeviceCall> _calls = new();
    private readonly List<(double Due, string Object, string Message, string Argument)> _pending = new();
    private readonly PlayerClass _player;
    private readonly Action<DrawList?> _tick;
    private EngineContext? _hooked;

    public SimulatedDevice(DeviceScenario scenario)
    {
        Scenario = scenario;
        _player = new PlayerClass(new Activity(this));
        _tick = _ => SendDue();
    }

    /// <summary>A fresh device on the built-in scenario: every SDK call succeeds.</summary>
    public static SimulatedDevice Default => new(DeviceScenario.Default);

    /// <summary>A device on the scenario in that file; <see cref="DeviceScenarioException"/> when it is unusable.</summary>
    public static SimulatedDevice FromFile(string path) => new(DeviceScenario.Load(path));

    public static SimulatedDevice FromJson(string json, string source = "scenario") => new(DeviceScenario.Parse(json, source));

    public DeviceScenario Scenario { get; }

    /// <summary>Every call in the order it arrived, valid or not.</summary>
    public IReadOnlyList<DeviceCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>Makes this device the engine's Java side.</summary>
    public SimulatedDevice Install()
    {
        JavaBridge.Backend = this;
        return this;
    }

    public IJavaClass FindClass(string className) =>
        className == JavaBridge.PlayerClassName
            ? _player
            : throw new JavaBridgeException($"java.lang.ClassNotFoundException: {className}");

    private void OnCall(string method, IReadOnlyList<object?> args)
    {
        lock (_gate) _calls.Add(new DeviceCall(method, args.ToArray(), GameTime.Time));
        if (!DeviceCatalogue.Methods.TryGetValue(method, out var shape))
            throw new JavaBridgeException($"java.lang.NoSuchMethodError: {method} on {ActivityClassName}");
        if (!shape.Accepts(args))
            throw new JavaBridgeException(
                $"java.lang.NoSuchMethodError: {method}({string.Join(", ", args.Select(a => a is int ? "int" : "String"))}) on {ActivityClassName}; it has {shape.Describe(method)}");
        Log.Info($"Simulated device: {method} called");

        foreach (var answer in Scenario.AnswersTo(method))
        {
            var obj = answer.Object ?? (shape.NamesItsReceiver ? args[shape.ObjectArg] as string : null);
            var message = answer.Message ?? (shape.NamesItsReceiver ? args[shape.MessageArg] as string : null);
            if (string.IsNullOrEmpty(obj) || string.IsNullOrEmpty(message))
            {
                Log.Warning($"Simulated device: {method} named no receiver for its result; nothing is sent");
                continue;
            }
            Schedule(GameTime.Time + answer.Delay, obj, message, answer.Argument);
        }
    }

    private void Schedule(double due, string obj, string message, string argument)
    {
        var context = EngineContext.Current;
        lock (_gate)
        {
            if (_hooked != context)
            {
                // A new engine (the next test, say): answers meant for the old one are void.
                _pending.Clear();
                _hooked = context;
                context.AddFrameHook(FramePhase.Early, _tick);
            }
            _pending.Add((due, obj, message, argument));
        }
    }

    private void SendDue()
    {
        var now = GameTime.Time;
        (double Due, string Object, string Message, string Argument)[] due;
        lock (_gate)
        {
            if (_hooked != EngineContext.CurrentOrNull || _pending.Count == 0) return;
            due = _pending.Where(p => p.Due <= now).OrderBy(p => p.Due).ToArray();
            _pending.RemoveAll(p => p.Due <= now);
        }
        foreach (var p in due)
        {
            Log.Info($"Simulated device: sends {p.Message} to {p.Object}");
            JavaBridge.SendMessage(p.Object, p.Message, p.Argument);
        }
    }

    private sealed class PlayerClass(Activity activity) : IJavaClass
    {
        public string Name => JavaBridge.PlayerClassName;

        public IJavaObject? GetStaticObjectField(string fieldName) =>
            fieldName == JavaBridge.CurrentActivityField
                ? activity
                : throw new JavaBridgeException($"java.lang.NoSuchFieldError: {fieldName} on {Name}");
    }

    private sealed class Activity(SimulatedDevice device) : IJavaObject
    {
        public string ClassName => ActivityClassName;

        public void CallVoidMethod(string methodName, IReadOnlyList<object?> args) => device.OnCall(methodName, args);
    }
}
