using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Writes entries to standard output (warnings and errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine($"[{entry.Seconds,8:F3}] {entry.Level.ToString().ToLowerInvariant(),-7} {entry.Text}");
    }
}

/// <summary>
/// One JSON object per line: {"t","frame","level","text"}. Each line is flushed at once
/// so a crash loses nothing that was logged before it.
/// </summary>
public sealed class JsonLinesLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly FileStream _stream;

    // Chinese log texts stay readable in the file; the file is never embedded in HTML.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public JsonLinesLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    public void Write(in LogEntry entry)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("t", Math.Round(entry.Seconds, 4));
            json.WriteNumber("frame", entry.Frame);
            json.WriteString("level", entry.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" });
            json.WriteString("text", entry.Text);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (_gate)
        {
            _stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            _stream.Flush();
        }
    }

    public void Dispose()
    {
        lock (_gate) _stream.Dispose();
    }
}

/// <summary>Keeps entries in memory; handy for tests that assert on exact log lines.</summary>
public sealed class ListLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Text);

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
