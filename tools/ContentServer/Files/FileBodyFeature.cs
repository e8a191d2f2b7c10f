using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;

namespace ContentServer.Files;

/// <summary>
/// The response body of a request, with a file sender that leaves the copy to the kernel where the
/// connection has a <see cref="DirectFileSender"/>, and otherwise reads the file straight into the
/// connection's output buffers: the server's own sender reads through a file stream on the thread
/// pool and copies each chunk once more into those buffers, which is most of the CPU a bundle costs.
/// </summary>
/// <param name="direct">The connection's sender, where this request's response goes out as written (plain HTTP/1.x GET).</param>
/// <param name="announced">The body length the response's headers give, read when the file is sent.</param>
public sealed class FileBodyFeature(IHttpResponseBodyFeature inner, RootedFileProvider files, DirectFileSender? direct = null, Func<long?>? announced = null)
    : IHttpResponseBodyFeature
{
    // Large enough that a bundle takes few system calls, small enough that a connection whose client
    // reads slowly holds at most this much beyond the server's response buffer.
    private const int ChunkBytes = 256 * 1024;

    public Stream Stream => inner.Stream;

    public PipeWriter Writer => inner.Writer;

    public void DisableBuffering() => inner.DisableBuffering();

    public Task StartAsync(CancellationToken cancellationToken = default) => inner.StartAsync(cancellationToken);

    public Task CompleteAsync() => inner.CompleteAsync();

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        // Opened and checked again: the body comes from what is opened here, whatever the headers were made from.
        // Asynchronous: the socket's file sender takes only such a handle; reads from it work as well.
        var checkedHandle = files.OpenChecked(path) ?? throw new FileNotFoundException("not a file of the served root", path);
        var file = new SharedFile(path, new FileStream(checkedHandle, FileAccess.Read, bufferSize: 0, isAsync: true));
        try
        {
            var handle = file.Stream.SafeFileHandle;
            var left = count ?? RandomAccess.GetLength(handle) - offset;
            await inner.StartAsync(cancellationToken);
            // Only a body whose length the headers give goes out as the bytes written (no chunk framing).
            var sender = direct is not null && announced?.Invoke() == left ? direct : null;
            var writer = inner.Writer;
            while (left > 0)
            {
                cancellationToken.ThrowIfCancellationRequested();
                var memory = writer.GetMemory((int)Math.Min(ChunkBytes, left));
                var want = (int)Math.Min(memory.Length, left);
                var claimed = sender is not null && sender.TryClaim(memory[..want], file, offset);
                if (!claimed)
                {
                    // Bundles are read from the page cache; a read from disk blocks this connection's I/O thread
                    // for its duration, as a read blocks an nginx worker.
                    var read = RandomAccess.Read(handle, memory.Span[..want], offset);
                    // The file shrank while it was sent: the length already promised cannot be kept.
                    if (read == 0) throw new EndOfStreamException($"{path} ended {left} bytes early");
                    want = read;
                }
                try
                {
                    writer.Advance(want);
                }
                catch when (claimed)
                {
                    // The claimed buffer was not committed and may come back for other bytes: nothing more may go out.
                    sender!.Abandon();
                    throw;
                }
                offset += want;
                left -= want;
                var flush = await writer.FlushAsync(cancellationToken);
                if (flush.IsCompleted || flush.IsCanceled) return;
            }
        }
        finally
        {
            file.Release();
        }
    }
}
