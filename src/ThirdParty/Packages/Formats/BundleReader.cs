namespace ThirdParty.Packages;

/// <summary>
/// An opened bundle: its index in memory; entries are read from the file on demand, or from the
/// whole file's bytes when the bundle was read into memory (to hash exactly what is served).
/// </summary>
public sealed class BundleReader
{
    private readonly Dictionary<string, (long Offset, long Length)> _entries;
    private readonly long _dataStart;
    private readonly int _bufferSize;
    private readonly byte[]? _file;

    internal BundleReader(string path, long dataStart, Dictionary<string, (long Offset, long Length)> entries, int bufferSize, byte[]? file = null)
    {
        FilePath = path;
        _dataStart = dataStart;
        _entries = entries;
        _bufferSize = Math.Max(bufferSize, 1);
        _file = file;
    }

    /// <summary>True when entries come from memory: reading one does no I/O.</summary>
    public bool IsInMemory => _file is not null;

    public string FilePath { get; }

    public IReadOnlyCollection<string> Locations => _entries.Keys;

    public bool Contains(string location) => _entries.ContainsKey(location);

    /// <summary>The bytes of one entry; thread-safe (each read opens its own stream or copies from memory).</summary>
    public byte[] ReadEntry(string location)
    {
        if (!_entries.TryGetValue(location, out var e)) throw new FileNotFoundException($"{Path.GetFileName(FilePath)} has no entry '{location}'");
        if (e.Length > Array.MaxLength) throw new FormatException($"'{location}' is too large to load into memory");
        if (_file is not null) return _file.AsSpan((int)(_dataStart + e.Offset), (int)e.Length).ToArray();
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, _bufferSize);
        stream.Position = _dataStart + e.Offset;
        var bytes = new byte[e.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
