using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace ContentServer.Files;

/// <summary>
/// One file of the root as it was opened and checked, with the response headers it gives. Its handle
/// stays open while the cache or a request sending it needs it; the last one to let go closes it.
/// </summary>
public sealed class ServedFile
{
    private int _uses = 1;

    /// <summary>Files up to this size that are kept between requests are kept in memory too.</summary>
    public const int MaxContentBytes = 16 * 1024;

    internal ServedFile(SafeFileHandle handle, string realPath, string contentType, bool keepContent = false)
    {
        Handle = handle;
        RealPath = realPath;
        ContentType = contentType;
        Length = RandomAccess.GetLength(handle);
        // Whole seconds, as the HTTP date gives them; the tag is the one the server has always made, so
        // validators that caches and launchers hold from before keep matching.
        var written = File.GetLastWriteTimeUtc(handle);
        _writtenTicks = written.Ticks;
        LastModified = new DateTimeOffset(written.Ticks - written.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        LastModifiedText = LastModified.ToString("r", CultureInfo.InvariantCulture);
        ETag = "\"" + Convert.ToString(LastModified.ToFileTime() ^ Length, 16) + "\"";
        CacheControl = ContentHeaders.CacheControlFor(Path.GetFileName(realPath));
        if (keepContent && Length <= MaxContentBytes) Content = ReadWhole(handle, (int)Length);
    }

    // Read once from the handle that was checked; null when the file is no longer as long as it was.
    private static byte[]? ReadWhole(SafeFileHandle handle, int length)
    {
        var content = new byte[length];
        var done = 0;
        while (done < length)
        {
            var read = RandomAccess.Read(handle, content.AsSpan(done), done);
            if (read == 0) return null;
            done += read;
        }
        return content;
    }

    /// <summary>
    /// The bytes of a small kept file, read from the checked handle when it was opened: a request for it
    /// reads nothing and does not wait for the thread pool's read. Null for other files.
    /// </summary>
    public byte[]? Content { get; }

    private readonly long _writtenTicks;

    public SafeFileHandle Handle { get; }

    /// <summary>Where the file was opened (inside the root, links resolved).</summary>
    public string RealPath { get; }

    public long Length { get; }

    public DateTimeOffset LastModified { get; }

    /// <summary>The Last-Modified header as sent.</summary>
    public string LastModifiedText { get; }

    /// <summary>A strong entity tag, quotes included.</summary>
    public string ETag { get; }

    public string ContentType { get; }

    public string CacheControl { get; }

    /// <summary>
    /// Whether its path still names what was opened: a file of the same length and write time there
    /// (not written in place, not replaced, not removed). The watcher tells of such a change only a
    /// little later, much later on a loaded machine, and meanwhile a file written in place would go
    /// out with the old length and tag, a replaced one as the old release. One status call by path,
    /// no open, as a server without a file cache pays on every request anyway.
    /// </summary>
    internal bool IsCurrent()
    {
        var now = new FileInfo(RealPath);
        return now.Exists && now.Length == Length && now.LastWriteTimeUtc.Ticks == _writtenTicks;
    }

    /// <summary>Takes a use unless the file was already let go by everyone (then it is closed).</summary>
    internal bool TryAddUse()
    {
        var uses = Volatile.Read(ref _uses);
        while (uses > 0)
        {
            var seen = Interlocked.CompareExchange(ref _uses, uses + 1, uses);
            if (seen == uses) return true;
            uses = seen;
        }
        return false;
    }

    internal void Release()
    {
        if (Interlocked.Decrement(ref _uses) == 0) Handle.Dispose();
    }
}
