using System.Collections.Concurrent;
using System.Text;

namespace ContentServer.Ops;

/// <summary>
/// Log lines for a stream (standard output), written by one background thread in blocks. A request
/// only queues its line: writing it to the console itself took a lock shared by every request and a
/// system call per line, which under load cost more than serving the request. At most
/// <see cref="MaxQueued"/> lines wait; past that (the stream does not keep up) lines are dropped and
/// the drop is written as a line of its own, so a stuck console never holds up the requests.
/// </summary>
public sealed class BufferedLog : IDisposable
{
    /// <summary>Lines that may wait for the writer (about 20 MB of access-log lines).</summary>
    public const int MaxQueued = 100_000;

    private const int BlockBytes = 64 * 1024;

    private readonly Stream _stream;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread _writer;
    private readonly byte[] _block = new byte[BlockBytes];
    private int _queued;
    private int _awake;
    private long _dropped;
    private volatile bool _stopping;
    private volatile bool _writing;

    public BufferedLog(Stream stream)
    {
        _stream = stream;
        _writer = new Thread(Run) { IsBackground = true, Name = "log writer" };
        _writer.Start();
    }

    /// <summary>Queues one line (a newline is added).</summary>
    public void Write(string line)
    {
        if (Interlocked.Increment(ref _queued) > MaxQueued)
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _dropped);
            return;
        }
        _lines.Enqueue(line);
        // One wake-up per batch: while the writer is draining, lines only queue.
        if (Interlocked.Exchange(ref _awake, 1) == 0) _wake.Release();
    }

    /// <summary>Waits (a while at most) until every line queued so far is written.</summary>
    public void Drain(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while ((Volatile.Read(ref _queued) > 0 || _writing) && Environment.TickCount64 < deadline) Thread.Sleep(1);
    }

    /// <summary>Writes what is queued and stops the writer.</summary>
    public void Dispose()
    {
        _stopping = true;
        _wake.Release();
        _writer.Join(TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        while (true)
        {
            _wake.Wait();
            // Cleared before draining: a line queued from here on wakes the writer again.
            Volatile.Write(ref _awake, 0);
            try
            {
                WriteQueued();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                // Standard output is gone (closed pipe): the lines have nowhere to go.
                while (_lines.TryDequeue(out _)) Interlocked.Decrement(ref _queued);
                Interlocked.Exchange(ref _dropped, 0);
            }
            if (_stopping && _lines.IsEmpty) return;
        }
    }

    private void WriteQueued()
    {
        _writing = true;
        try
        {
            var used = 0;
            while (_lines.TryDequeue(out var line))
            {
                Interlocked.Decrement(ref _queued);
                used = Append(line, used);
            }
            if (Interlocked.Exchange(ref _dropped, 0) is var dropped and > 0)
                used = Append($"log: {dropped} lines dropped (standard output did not keep up)", used);
            if (used > 0) _stream.Write(_block, 0, used);
            _stream.Flush();
        }
        finally
        {
            _writing = false;
        }
    }

    private int Append(string line, int used)
    {
        var most = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (used + most > BlockBytes)
        {
            _stream.Write(_block, 0, used);
            used = 0;
            // A line longer than a block goes out on its own.
            if (most > BlockBytes)
            {
                _stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
                return 0;
            }
        }
        used += Encoding.UTF8.GetBytes(line, _block.AsSpan(used));
        _block[used++] = (byte)'\n';
        return used;
    }
}
