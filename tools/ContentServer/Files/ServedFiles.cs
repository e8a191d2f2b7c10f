using System.Collections.Concurrent;
using Microsoft.AspNetCore.StaticFiles;

namespace ContentServer.Files;

/// <summary>
/// The served files by request path, each resolved, opened and checked once and kept open until
/// something under the root changes. A request then costs one status call (is the file at the path
/// still the one kept?) and no open, and a conditional request is answered from what is kept. Where
/// changes cannot be watched, nothing is kept and every request resolves and opens its file.
/// </summary>
public sealed class ServedFiles : IDisposable
{
    // Each kept file holds a descriptor; the connections need the rest of the process's limit.
    private const int MaxKept = 1024;

    private readonly RootedFileProvider _files;
    private readonly FileExtensionContentTypeProvider _types = ContentHeaders.CreateContentTypes();
    private readonly ConcurrentDictionary<string, ServedFile> _kept = new(StringComparer.Ordinal);
    private readonly FileSystemWatcher? _watcher;
    private int _generation;

    public ServedFiles(RootedFileProvider files, Action<string> log)
    {
        _files = files;
        try
        {
            _watcher = new FileSystemWatcher(files.RealRoot)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size
                    | NotifyFilters.Attributes | NotifyFilters.CreationTime | NotifyFilters.Security,
                InternalBufferSize = 64 * 1024,
            };
            _watcher.Changed += (_, _) => Forget();
            _watcher.Created += (_, _) => Forget();
            _watcher.Deleted += (_, _) => Forget();
            _watcher.Renamed += (_, _) => Forget();
            // Events were lost: anything may have changed.
            _watcher.Error += (_, _) => Forget();
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            _watcher?.Dispose();
            _watcher = null;
            log($"changes under {files.RealRoot} cannot be watched ({e.Message}): every request opens its file");
        }
    }

    /// <summary>Whether opened files are kept between requests.</summary>
    public bool Keeps => _watcher is not null;

    /// <summary>How many files are kept open now.</summary>
    public int KeptCount => _kept.Count;

    /// <summary>How many times a file was resolved and opened.</summary>
    public long Opens => Interlocked.Read(ref _opens);

    private long _opens;

    /// <summary>The kept file for a request path, with a use taken (give it back with <see cref="Release"/>); null when not kept or no longer current.</summary>
    public ServedFile? FindKept(string requestPath)
    {
        if (!_kept.TryGetValue(requestPath, out var file) || !file.TryAddUse()) return null;
        if (file.IsCurrent()) return file;
        if (_kept.TryRemove(new(requestPath, file))) file.Release();
        file.Release();
        return null;
    }

    /// <summary>
    /// Resolves, opens and checks the file of a request path (the blocking part: run it off the I/O
    /// threads), keeps it where it can, and returns it with a use taken; null when there is no such
    /// file to serve.
    /// </summary>
    public ServedFile? Open(string requestPath)
    {
        var generation = Volatile.Read(ref _generation);
        Interlocked.Increment(ref _opens);
        if (_files.Resolve(requestPath) is not { } real || _files.OpenChecked(real) is not { } handle) return null;
        var keep = _watcher is not null && _kept.Count < MaxKept;
        ServedFile file;
        try
        {
            file = new ServedFile(handle, real, _types.TryGetContentType(requestPath, out var type) ? type : "application/octet-stream", keepContent: keep);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        if (!keep) return file;
        file.TryAddUse();
        if (!_kept.TryAdd(requestPath, file))
        {
            file.Release();
            return file;
        }
        // A change seen while this file was opened: it may be the one opened before the change.
        if (Volatile.Read(ref _generation) != generation && _kept.TryRemove(new(requestPath, file))) file.Release();
        return file;
    }

    public static void Release(ServedFile file) => file.Release();

    /// <summary>Lets go of every kept file; requests still sending one keep it until they are done.</summary>
    public void Forget()
    {
        Interlocked.Increment(ref _generation);
        foreach (var entry in _kept)
            if (_kept.TryRemove(entry)) entry.Value.Release();
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        Forget();
    }
}
