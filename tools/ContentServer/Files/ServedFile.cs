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

    internal ServedFile(SafeFileHandle handle, string realPath, string contentType)
    {
        Handle = handle;
        RealPath = realPath;
        ContentType = contentType;
        Length = RandomAccess.GetLength(handle);
        // Whole seconds, as the HTTP date gives them; the tag is the one the server has always made, so
        // validators that caches and launchers hold from before keep matching.
        var written = File.GetLastWriteTimeUtc(handle);
        LastModified = new DateTimeOffset(written.Ticks - written.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        LastModifiedText = LastModified.ToString("r", CultureInfo.InvariantCulture);
        ETag = "\"" + Convert.ToString(LastModified.ToFileTime() ^ Length, 16) + "\"";
        CacheControl = ContentHeaders.CacheControlFor(Path.GetFileName(realPath));
    }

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
