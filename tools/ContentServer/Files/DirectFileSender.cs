using System.IO.Pipelines;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace ContentServer.Files;

/// <summary>
/// Sends a connection's output to its socket itself, so that a file body goes from the page cache to
/// the socket in the kernel (sendfile) instead of being copied into the process and out again, which
/// is most of what a bundle costs. The server still writes every response through this connection, in
/// order, and keeps its own length accounting: for a file body it takes buffers from this connection
/// and advances them unwritten, and this sender, meeting exactly those buffers in its output, puts the
/// file's bytes on the wire in their place. The buffers themselves are the mark, so nothing else the
/// server writes can be taken for a body, and a body cannot go out anywhere but where it was written.
/// </summary>
public sealed class DirectFileSender
{
    private readonly Socket _socket;
    private readonly PipeWriter _transport;
    private readonly ConnectionContext _connection;
    private readonly Action<string> _log;
    private readonly Pipe _pipe;
    private readonly MarkingWriter _writer;
    private readonly Queue<Placeholder> _placeholders = new();
    private readonly SocketAsyncEventArgs _sendFile = new();
    private TaskCompletionSource _sendFileDone = new();

    private DirectFileSender(Socket socket, ConnectionContext connection, long responseBufferBytes, Action<string> log)
    {
        _socket = socket;
        _log = log;
        _connection = connection;
        _transport = connection.Transport.Output;
        // The transport's own (pinned) buffers and the flow control the server keeps on its own output: the
        // writer waits above this much.
        _pipe = new Pipe(new PipeOptions(connection.Features.Get<IMemoryPoolFeature>()?.MemoryPool,
            pauseWriterThreshold: responseBufferBytes, resumeWriterThreshold: responseBufferBytes / 2,
            readerScheduler: PipeScheduler.Inline, writerScheduler: PipeScheduler.Inline, useSynchronizationContext: false));
        _writer = new MarkingWriter(_pipe.Writer);
        _sendFile.Completed += (_, _) => _sendFileDone.TrySetResult();
    }

    /// <summary>
    /// Connection middleware: a plain TCP connection of the socket transport gets a sender; any other
    /// (no socket, say another transport) goes on as it came.
    /// </summary>
    /// <param name="log">Where a file that ended early is told.</param>
    public static ConnectionDelegate Wrap(ConnectionDelegate next, long responseBufferBytes, Action<string> log) => async connection =>
    {
        if (connection.Features.Get<IConnectionSocketFeature>()?.Socket is not { SocketType: SocketType.Stream } socket)
        {
            await next(connection);
            return;
        }
        var sender = new DirectFileSender(socket, connection, responseBufferBytes, log);
        connection.Transport = new DuplexPipe(connection.Transport.Input, sender._writer);
        connection.Features.Set(sender);
        var loop = sender.SendLoopAsync();
        try
        {
            await next(connection);
        }
        finally
        {
            sender._writer.Complete();
            await loop;
        }
    };

    /// <summary>
    /// Takes <paramref name="buffer"/> as the place of <paramref name="file"/>'s bytes from <paramref name="offset"/>
    /// when it is the buffer this connection handed out last, so that the bytes advanced from it reach
    /// the sender as they are; false otherwise (the caller then fills it itself).
    /// </summary>
    internal bool TryClaim(Memory<byte> buffer, SharedFile file, long offset)
    {
        if (buffer.IsEmpty || !_writer.IsLast(buffer)) return false;
        file.AddUse();
        lock (_placeholders) _placeholders.Enqueue(new Placeholder(buffer, file, offset));
        return true;
    }

    /// <summary>Ends the connection at once: a claimed buffer was not written as claimed.</summary>
    internal void Abandon() => _connection.Abort(new ConnectionAbortedException("a file body's buffer was not written"));

    private async Task SendLoopAsync()
    {
        Exception? error = null;
        var reader = _pipe.Reader;
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync();
                var buffer = result.Buffer;
                foreach (var segment in buffer) await SendAsync(segment);
                reader.AdvanceTo(buffer.End);
                if (result.IsCompleted || result.IsCanceled) break;
            }
        }
        catch (Exception ex)
        {
            // The client went away, the socket was aborted, or a file ended early: the connection is over.
            error = ex;
            if (ex is EndOfStreamException or InvalidOperationException) _log($"connection {_connection.ConnectionId} aborted: {ex.Message}");
            _connection.Abort(new ConnectionAbortedException("sending failed", ex));
        }
        finally
        {
            await reader.CompleteAsync(error);
            lock (_placeholders)
                while (_placeholders.TryDequeue(out var left)) left.File.Release();
            _sendFile.Dispose();
            await _transport.CompleteAsync();
        }
    }

    // A placeholder is advanced whole and the reader takes all there is, so one lies within one segment.
    private async ValueTask SendAsync(ReadOnlyMemory<byte> data)
    {
        while (!data.IsEmpty)
        {
            Placeholder? next;
            lock (_placeholders) _placeholders.TryPeek(out next);
            if (next is null || !data.Span.Overlaps(next.Buffer.Span, out var at))
            {
                await _socket.SendAsync(data, SocketFlags.None);
                return;
            }
            if (at < 0 || at + next.Buffer.Length > data.Length)
                throw new InvalidOperationException("a file body's buffer reached the connection cut apart");
            if (at > 0) await _socket.SendAsync(data[..at], SocketFlags.None);
            await SendFileAsync(next);
            lock (_placeholders) _placeholders.Dequeue();
            next.File.Release();
            data = data[(at + next.Buffer.Length)..];
        }
    }

    private async ValueTask SendFileAsync(Placeholder part)
    {
        var count = part.Buffer.Length;
        _sendFile.SendPacketsElements = [new SendPacketsElement(part.File.Stream, part.Offset, count, endOfPacket: false)];
        _sendFileDone = new TaskCompletionSource();
        if (_socket.SendPacketsAsync(_sendFile)) await _sendFileDone.Task;
        // The file shrank while it was sent (the kernel refuses a part past its end): the length already
        // promised cannot be kept.
        var shrank = _sendFile.SocketError == SocketError.Success
            ? _sendFile.BytesTransferred != count
            : RandomAccess.GetLength(part.File.Stream.SafeFileHandle) < part.Offset + count;
        if (shrank) throw new EndOfStreamException($"{part.File.Path} ended early: {_sendFile.BytesTransferred} of {count} bytes at {part.Offset}");
        if (_sendFile.SocketError != SocketError.Success) throw new SocketException((int)_sendFile.SocketError);
    }

    private sealed record Placeholder(Memory<byte> Buffer, SharedFile File, long Offset);

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => input;

        public PipeWriter Output => output;
    }

    /// <summary>The connection's output as the server writes it, remembering the buffer it handed out last.</summary>
    private sealed class MarkingWriter(PipeWriter inner) : PipeWriter
    {
        private Memory<byte> _last;

        public bool IsLast(Memory<byte> buffer) => buffer.Span.Overlaps(_last.Span, out var at) && at == 0 && buffer.Length <= _last.Length;

        public override Memory<byte> GetMemory(int sizeHint = 0) => _last = inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0)
        {
            _last = default;
            return inner.GetSpan(sizeHint);
        }

        public override void Advance(int bytes)
        {
            _last = default;
            inner.Advance(bytes);
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;
    }
}
