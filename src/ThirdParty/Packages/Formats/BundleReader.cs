namespace ThirdParty.Packages;

/// <summary>An opened bundle: its index in memory; entries are read from the file on demand.</summary>
public sealed class BundleReader
{
    private readonly Dictionary<string, (long Offset, long Length)> _entries;
    private readonly long _dataStart;
    private readonly int _bufferSize;

    internal BundleReader(string path, long dataStart, Dictionary<string, (long Offset, long Length)> entries, int bufferSize)
    {
        FilePath = path;
        _dataStart = dataStart;
        _entries = entries;
        _bufferSize = Math.Max(bufferSize, 1);
    }

    public string FilePath { get; }

    public IReadOnlyCollection<string> Locations => _entries.Keys;

    public bool Contains(string location) => _entries.ContainsKey(location);

    /// <summary>The bytes of one entry; thread-safe (each read opens its own stream).</summary>
    public byte[] ReadEntry(string location)
    {
        if (!_entries.TryGetValue(location, out var e)) throw new FileNotFoundException($"{Path.GetFileName(FilePath)} has no entry '{location}'");
        if (e.Length > Array.MaxLength) throw new FormatException($"'{location}' is too large to load into memory");
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, _bufferSize);
        stream.Position = _dataStart + e.Offset;
        var bytes = new byte[e.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
