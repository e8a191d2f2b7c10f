using System.Collections.Concurrent;

namespace Engine;

public enum FramePhase
{
    /// <summary>After input is read: timers, tweens, pointer dispatch.</summary>
    Early,
    /// <summary>After components and routines: per-frame work of layers such as the UI toolkit.</summary>
    Late,
    /// <summary>Filling the draw list (window host only).</summary>
    Draw,
}

/// <summary>
/// One running engine: clock, scenes, components, routines, input, settings and the
/// main-thread queue. A host owns it and calls <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed class EngineContext : IDisposable
{
    // The engine of this flow of execution: a test, the app's main thread and the work they
    // started (tasks, timers, awaits carry it). A thread that no engine's flow started has none;
    // whatever such a thread does for an engine it carries that engine or posts to its queue.
    private static readonly AsyncLocal<EngineContext?> FlowCurrent = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Component> _components = new();
    private Component[] _componentSnapshot = [];
    private bool _componentsChanged;
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(FramePhase Phase, int Order, Action<DrawList?> Hook)> _hooks = new();
    private readonly int _mainThreadId;
    private double _lastFrameTime;

    public EngineContext(EngineOptions options)
    {
        Options = options;
        Clock = options.Clock;
        StartTime = Clock.Now;
        _lastFrameTime = StartTime;
        _mainThreadId = Environment.CurrentManagedThreadId;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Directory.CreateDirectory(options.DataDir);
        MakeCurrent();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneSet(this);
        Settings = new SettingsStore(Path.Combine(options.DataDir, "settings.json"));
    }

    /// <summary>The engine the static facades talk to: the one of this flow of execution.</summary>
    public static EngineContext Current => CurrentOrNull ?? throw new InvalidOperationException("No engine runs in this flow of execution.");

    /// <summary>The engine of this flow of execution, or null on a thread no engine's flow started.</summary>
    public static EngineContext? CurrentOrNull => FlowCurrent.Value;

    public EngineOptions Options { get; }
    public IClock Clock { get; }
    public double StartTime { get; }
    public long FrameCount { get; private set; }
    public double Time { get; private set; }
    public double DeltaTime { get; private set; }
    public RoutineScheduler Routines { get; }
    public SceneSet Scenes { get; }
    public SettingsStore Settings { get; }

    /// <summary>The state the layers above keep for this engine.</summary>
    public EngineServices Services { get; } = new();
    public InputFrame InputFrame { get; private set; } = new();
    internal ConcurrentQueue<Action<InputFrame>> InjectedInput { get; } = new();
    public DrawList DrawList { get; } = new();
    /// <summary>Textures asked to be made ready ahead of their first draw; a window host takes them, others let them be.</summary>
    internal ConcurrentQueue<TextureAsset> TexturesToPrepare { get; } = new();
    /// <summary>Set by the window that runs this engine: lets go of the device memory the frame on screen does not use.</summary>
    internal Action? ReleaseGraphicsMemory { get; set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public int SleepTimeout { get; set; } = 30;
    public bool RunInBackground { get; set; }
    public bool QuitRequested { get; set; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;
    internal event Action? ScreenResized;
    internal event Action<string>? UrlOpened;

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Adds per-frame work of a layer (the UI toolkit, the log viewer). Lower orders run first.</summary>
    public void AddFrameHook(FramePhase phase, Action<DrawList?> hook, int order = 0)
    {
        _hooks.Add((phase, order, hook));
        _hooks.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveFrameHook(Action<DrawList?> hook) => _hooks.RemoveAll(h => h.Hook == hook);

    internal void RaiseUrlOpened(string url) => UrlOpened?.Invoke(url);

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        ScreenResized?.Invoke();
    }

    internal void RegisterComponent(Component component)
    {
        _components.Add(component);
        _componentsChanged = true;
    }

    internal void UnregisterComponent(Component component)
    {
        _components.Remove(component);
        _componentsChanged = true;
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>
    /// One frame: time, main-thread queue, pending scene loads, input, early hooks,
    /// first-frame and per-frame hooks of components, routines, late hooks, end-of-frame
    /// destruction, then (when asked) the draw list.
    /// </summary>
    public void RunFrame(InputFrame? input = null, bool draw = false)
    {
        MakeCurrent();
        FrameCount++;
        var now = Clock.Now;
        DeltaTime = Math.Max(0, now - _lastFrameTime);
        _lastFrameTime = now;
        Time = now - StartTime;

        // Only what was queued before this frame: work posted while draining waits for the next one.
        for (int pending = _posted.Count; pending > 0 && _posted.TryDequeue(out var action); pending--)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex); }
        }

        Scenes.ProcessPending();

        var frame = input ?? new InputFrame();
        if (InjectedInput.TryDequeue(out var inject)) inject(frame);
        InputFrame = frame;

        RunHooks(FramePhase.Early, null);

        if (_componentsChanged)
        {
            _componentSnapshot = _components.ToArray();
            _componentsChanged = false;
        }
        var snapshot = _componentSnapshot;
        foreach (var c in snapshot)
        {
            if (c.Started || !c.WantsFrame) continue;
            c.Started = true;
            c.RunFirstFrame();
        }
        foreach (var c in snapshot)
            if (c.Started && c.WantsFrame) c.RunFrame();

        Routines.Tick();

        RunHooks(FramePhase.Late, null);

        if (_destroyQueue.Count > 0)
        {
            var doomed = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in doomed) obj.DestroyNow();
        }

        if (draw)
        {
            DrawList.Clear();
            RunHooks(FramePhase.Draw, DrawList);
        }
    }

    private void MakeCurrent() => FlowCurrent.Value = this;

    private void RunHooks(FramePhase phase, DrawList? list)
    {
        foreach (var hook in _hooks.ToArray())
        {
            if (hook.Phase != phase) continue;
            try { hook.Hook(list); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>
    /// Saves changed settings and ends the layers' state; hosts call it on the way out. The
    /// calling flow has no engine afterwards; work still holding this one finds its state refused.
    /// </summary>
    public void Dispose()
    {
        try { Settings.SaveIfChanged(); }
        catch (IOException ex) { Log.Error($"Stored settings could not be saved: {ex.Message}"); }
        Services.Dispose();
        if (ReferenceEquals(FlowCurrent.Value, this)) FlowCurrent.Value = null;
    }
}
