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

    public void Add(in LogEntry entry)
    {
        lock (_gate)
        {
            _items[(_start + _count) % _items.Length] = entry;
            if (_count < _items.Length) _count++;
            else _start = (_start + 1) % _items.Length;
            Version++;
        }
    }

    public LogEntry[] Snapshot()
    {
        lock (_gate)
        {
            var result = new LogEntry[_count];
            for (int i = 0; i < _count; i++) result[i] = _items[(_start + i) % _items.Length];
            return result;
        }
    }

    public void Clear()
    {
        lock (_gate) { _start = 0; _count = 0; Version++; }
    }
}
