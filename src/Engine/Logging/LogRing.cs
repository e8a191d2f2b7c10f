namespace Engine;

/// <summary>A fixed-size ring of the newest log entries; thread-safe.</summary>
public sealed class LogRing
{
    private readonly LogEntry[] _items;
    private readonly object _gate = new();
    private int _start;
    private int _count;

    public LogRing(int capacity) => _items = new LogEntry[capacity];

    public int Capacity => _items.Length;

    /// <summary>Grows by one with every entry ever added; lets readers notice changes cheaply.</summary>
    public long Version { get; private set; }

    /// <summary>Entries ever added: the number the next entry will carry.</summary>
    public long Added
    {
        get { lock (_gate) return _added; }
    }

    private long _added;

    public void Add(in LogEntry entry)
    {
        lock (_gate)
        {
            _items[(_start + _count) % _items.Length] = entry;
            if (_count < _items.Length) _count++;
            else _start = (_start + 1) % _items.Length;
            Version++;
            _added++;
        }
    }

    public LogEntry[] Snapshot() => Snapshot(0);

    /// <summary>
    /// The entries still held whose number (see <see cref="Added"/>) is at least <paramref name="from"/>,
    /// oldest first. Numbers follow the order of adding; the entries' times need not (each writer
    /// reads the time before it gets here).
    /// </summary>
    public LogEntry[] Snapshot(long from)
    {
        lock (_gate)
        {
            int skip = (int)Math.Clamp(from - (_added - _count), 0, _count);
            var result = new LogEntry[_count - skip];
            for (int i = skip; i < _count; i++) result[i - skip] = _items[(_start + i) % _items.Length];
            return result;
        }
    }

    public void Clear()
    {
        lock (_gate) { _start = 0; _count = 0; Version++; }
    }
}
