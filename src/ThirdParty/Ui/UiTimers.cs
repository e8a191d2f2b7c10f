namespace ThirdParty.Ui;

/// <summary>
/// One-shot, repeating and per-frame callbacks on game time, advanced by the toolkit once per
/// frame. A callback is registered once: adding it again renews its one registration.
/// </summary>
public sealed class UiTimers
{
    private sealed class Entry
    {
        public required Action<object?> Callback;
        public object? Param;
        public float Interval;
        public int Repeat; // 0: forever
        public double Elapsed;
        public bool PerFrame;
        public bool Removed;
    }

    private readonly List<Entry> _entries = new();

    public int Count => _entries.Count(e => !e.Removed);

    /// <summary>Calls <paramref name="callback"/> every <paramref name="interval"/> seconds, <paramref name="repeat"/> times (0: until removed).</summary>
    public void Add(float interval, int repeat, Action<object?> callback, object? param = null) =>
        Register(callback, param, Math.Max(0, interval), Math.Max(0, repeat), perFrame: false);

    /// <summary>Calls <paramref name="callback"/> once, at the next frame.</summary>
    public void CallLater(Action<object?> callback, object? param = null) => Register(callback, param, 0, 1, perFrame: false);

    /// <summary>Calls <paramref name="callback"/> every frame until removed.</summary>
    public void AddUpdate(Action<object?> callback, object? param = null) => Register(callback, param, 0, 0, perFrame: true);

    public bool Exists(Action<object?> callback) => Find(callback) is not null;

    public void Remove(Action<object?> callback)
    {
        if (Find(callback) is { } e) e.Removed = true;
    }

    private Entry? Find(Action<object?> callback) => _entries.Find(e => !e.Removed && e.Callback.Equals(callback));

    private void Register(Action<object?> callback, object? param, float interval, int repeat, bool perFrame)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var e = Find(callback);
        if (e is null)
        {
            e = new Entry { Callback = callback };
            _entries.Add(e);
        }
        e.Param = param;
        e.Interval = interval;
        e.Repeat = repeat;
        e.Elapsed = 0;
        e.PerFrame = perFrame;
    }

    internal void Tick(double dt)
    {
        foreach (var e in _entries.ToArray())
        {
            if (e.Removed) continue;
            if (e.PerFrame)
            {
                UiToolkit.Guard(() => e.Callback(e.Param));
                continue;
            }
            e.Elapsed += dt;
            if (e.Elapsed < e.Interval) continue;
            e.Elapsed = e.Interval > 0 ? e.Elapsed % e.Interval : 0;
            if (e.Repeat > 0 && --e.Repeat == 0) e.Removed = true;
            UiToolkit.Guard(() => e.Callback(e.Param));
        }
        _entries.RemoveAll(e => e.Removed);
    }
}
