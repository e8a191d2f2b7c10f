using System.Diagnostics;

namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One entry of the engine log.</summary>
/// <param name="Seconds">Seconds since the process started.</param>
/// <param name="Frame">Frame in which the entry was written.</param>
public readonly record struct LogEntry(double Seconds, long Frame, LogLevel Level, string Text);

/// <summary>Receives every log entry; may be called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine log: three levels, any number of sinks, an in-memory ring.</summary>
public static class Log
{
    private static readonly Stopwatch Since = Stopwatch.StartNew();
    private static readonly object Gate = new();
    private static (ILogSink Sink, EngineContext? Engine)[] _sinks = [];

    /// <summary>The most recent entries, for the in-game log viewer and for tests.</summary>
    public static LogRing Ring { get; } = new(4096);

    /// <summary>Raised for every entry, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Written;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// Raised for every exception the engine catches and logs (component hooks, frame hooks,
    /// routines, main-thread work), after it was logged. The crash reporter listens here.
    /// </summary>
    public static event Action<Exception>? ExceptionLogged;

    /// <summary>An exception at error level: its type, message and stack.</summary>
    public static void Exception(Exception ex)
    {
        Write(LogLevel.Error, ex.ToString());
        try { ExceptionLogged?.Invoke(ex); }
        catch { /* a failing observer must not take the caller down */ }
    }

    public static void Write(LogLevel level, string? text)
    {
        // Credentials are masked here, once, so no sink, the ring or a subscriber ever holds them.
        var engine = EngineContext.CurrentOrNull;
        var entry = new LogEntry(Since.Elapsed.TotalSeconds, engine?.FrameCount ?? 0, level, LogRedaction.Redact(text ?? ""));
        Ring.Add(entry);
        foreach (var (sink, only) in Volatile.Read(ref _sinks))
        {
            if (only is not null && !ReferenceEquals(only, engine)) continue;
            try { sink.Write(entry); }
            catch { /* a broken sink must not take the caller down */ }
        }
        Written?.Invoke(entry);
    }

    public static void AddSink(ILogSink sink) => AddSink(sink, null);

    /// <summary>Adds a sink that hears only what is written while <paramref name="engine"/> is the running one (null: everything).</summary>
    public static void AddSink(ILogSink sink, EngineContext? engine)
    {
        lock (Gate) _sinks = [.. _sinks, (sink, engine)];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s.Sink, sink)).ToArray();
            (sink as IDisposable)?.Dispose();
        }
    }
}
