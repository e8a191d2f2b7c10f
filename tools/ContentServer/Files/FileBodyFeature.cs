using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;

namespace ContentServer.Files;

/// <summary>
/// The response body of a request, with a file sender that reads the file straight into the
/// connection's output buffers: the server's own sender reads through a file stream on the thread
/// pool and copies each chunk once more into those buffers, which is most of the CPU a bundle costs.
/// </summary>
public sealed class FileBodyFeature(IHttpResponseBodyFeature inner) : IHttpResponseBodyFeature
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
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);
        var left = count ?? RandomAccess.GetLength(file) - offset;
        await inner.StartAsync(cancellationToken);
        var writer = inner.Writer;
        while (left > 0)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var memory = writer.GetMemory((int)Math.Min(ChunkBytes, left));
            var want = (int)Math.Min(memory.Length, left);
            // Bundles are read from the page cache; a read from disk blocks this connection's I/O thread for
            // its duration, as a read blocks an nginx worker.
            var read = RandomAccess.Read(file, memory.Span[..want], offset);
            // The file shrank while it was sent: the length already promised cannot be kept.
            if (read == 0) throw new EndOfStreamException($"{path} ended {left} bytes early");
            writer.Advance(read);
            offset += read;
            left -= read;
            var flush = await writer.FlushAsync(cancellationToken);
            if (flush.IsCompleted || flush.IsCanceled) return;
        }
    }
}
