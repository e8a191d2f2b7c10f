using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// Downloads the bundles a package still lacks: at most <see cref="MaxConcurrent"/> at once on the
/// thread pool, each file tried again <see cref="RetryCount"/> more times, a time-out per request
/// without data. The first <see cref="MaxConcurrent"/> files start at once; the first file that
/// still fails stops new files from starting, the running ones finish, then the download fails.
/// <see cref="BeginDownload"/> on a failed downloader starts again on what is still missing.
/// Callbacks run on the main thread.
/// </summary>
public sealed class ResourceDownloader : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly DeltaPlanning? _planning;
    private readonly ManifestBundle[] _files;
    private readonly long[] _fileBytes;
    private readonly long[] _fileTotals;
    private readonly bool[] _fileDone;
    private long _currentBytes;
    private long _totalBytes;
    private int _currentCount;
    private int _reportedCount = -1;
    private long _reportedBytes = -1;
    private CancellationTokenSource? _cancel;

    /// <param name="planning">plans delta updates of the files as they are fetched; null: whole files</param>
    internal ResourceDownloader(AssetPackage package, IReadOnlyList<ManifestBundle> files, DeltaPlanning? planning, int maxConcurrent, int retryCount, int timeoutSeconds)
        : base(package.Context)
    {
        _package = package;
        _planning = planning;
        _files = files.ToArray();
        _fileBytes = new long[_files.Length];
        _fileTotals = _files.Select(f => f.Size).ToArray();
        _fileDone = new bool[_files.Length];
        MaxConcurrent = Math.Max(1, maxConcurrent);
        RetryCount = Math.Max(0, retryCount);
        TimeoutSeconds = Math.Max(1, timeoutSeconds);
        TotalDownloadCount = _files.Length;
        foreach (var t in _fileTotals) _totalBytes += t;
    }

    public int MaxConcurrent { get; }
    public int RetryCount { get; }
    public int TimeoutSeconds { get; }

    /// <summary>Files still missing when the downloader was created.</summary>
    public int TotalDownloadCount { get; }

    /// <summary>
    /// Bytes those files transfer: at first their sizes; once a file's delta update is planned (when
    /// its download starts), its chunk list and missing chunks instead, so the figure ends as the bytes really moved.
    /// </summary>
    public long TotalDownloadBytes => Interlocked.Read(ref _totalBytes);

    public int CurrentDownloadCount => Volatile.Read(ref _currentCount);

    public long CurrentDownloadBytes => Math.Min(Interlocked.Read(ref _currentBytes), TotalDownloadBytes);

    /// <summary>The names of the files this downloader fetches.</summary>
    public IEnumerable<string> FileNames => _files.Select(f => f.FileName);

    public DownloadErrorHandler? OnDownloadError { get; set; }

    public DownloadProgressHandler? OnDownloadProgress { get; set; }

    /// <summary>Starts the download, or starts a failed one again on the files still missing. Ignored while running.</summary>
    public void BeginDownload()
    {
        if (State == OperationState.Running) return;
        if (State == OperationState.Succeeded) return;
        State = OperationState.Running;
        Error = "";
        FailureKind = PackageFailureKind.None;
        _cancel = new CancellationTokenSource();
        var pending = new Queue<int>();
        for (int i = 0; i < _files.Length; i++)
            if (!_fileDone[i]) pending.Enqueue(i);
        _package.AddRunning(this);
        var token = _cancel.Token;
        Task.Run(() => RunAsync(pending, token));
    }

    /// <summary>Stops the download; it ends as failed.</summary>
    public void Cancel() => _cancel?.Cancel();

    private async Task RunAsync(Queue<int> pending, CancellationToken token)
    {
        (string File, PackageFailure Failure)? firstFailure = null;
        var gate = new object();

        async Task Worker(int index)
        {
            while (!token.IsCancellationRequested)
            {
                var error = await FetchWithAttemptsAsync(index, token).ConfigureAwait(false);
                lock (gate)
                {
                    if (error is null)
                    {
                        if (firstFailure is not null || token.IsCancellationRequested || pending.Count == 0) return;
                        index = pending.Dequeue();
                        continue;
                    }
                    if (firstFailure is not null) return;
                    firstFailure = (_files[index].FileName, error.Value);
                }
                Log.Info($"Download of {_files[index].FileName} failed for good: no new files start, the running ones finish");
                return;
            }
        }

        // Each worker's first file is taken here, not when the thread pool gets round to the worker:
        // every file that fits in the concurrency starts, so a file failing at once (a 404) cannot
        // keep a late worker's file from starting, and what a retry fetches does not hang on scheduling.
        var first = new List<int>();
        while (first.Count < MaxConcurrent && pending.Count > 0) first.Add(pending.Dequeue());
        await Task.WhenAll(first.Select(index => Task.Run(() => Worker(index)))).ConfigureAwait(false);
        // Complete: files of versions before the previous one can go, before success is reported.
        if (firstFailure is null && !token.IsCancellationRequested) _package.CleanCacheNow();
        _package.SaveIndexSoon();
        if (firstFailure is null && token.IsCancellationRequested) firstFailure = ("", PackageFailure.Cancelled);
        var failure = firstFailure;
        Context.Post(() => Finish(failure));
    }

    private async Task<PackageFailure?> FetchWithAttemptsAsync(int index, CancellationToken token)
    {
        var error = await _package.Transfers.FetchWithAttemptsAsync(_files[index], RetryCount, TimeoutSeconds, _planning,
            bytes => SetFileBytes(index, bytes), total => SetFileTotal(index, total), token).ConfigureAwait(false);
        if (error is not null) return error;
        SetFileBytes(index, Interlocked.Read(ref _fileTotals[index]));
        _fileDone[index] = true;
        Interlocked.Increment(ref _currentCount);
        return null;
    }

    private void SetFileTotal(int index, long total)
    {
        long old = Interlocked.Exchange(ref _fileTotals[index], total);
        Interlocked.Add(ref _totalBytes, total - old);
    }

    private void SetFileBytes(int index, long bytes)
    {
        bytes = Math.Min(bytes, Interlocked.Read(ref _fileTotals[index]));
        var old = Interlocked.Exchange(ref _fileBytes[index], bytes);
        Interlocked.Add(ref _currentBytes, bytes - old);
    }

    /// <summary>Main thread, once per frame while running: reports changed counts.</summary>
    internal void ReportProgress()
    {
        int count = CurrentDownloadCount;
        long bytes = CurrentDownloadBytes;
        if (count == _reportedCount && bytes == _reportedBytes) return;
        _reportedCount = count;
        _reportedBytes = bytes;
        try { OnDownloadProgress?.Invoke(TotalDownloadCount, count, TotalDownloadBytes, bytes); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void Finish((string File, PackageFailure Failure)? failure)
    {
        _package.RemoveRunning(this);
        ReportProgress();
        if (failure is { } f)
        {
            try { OnDownloadError?.Invoke(f.File, f.Failure.Message); }
            catch (Exception ex) { Log.Exception(ex); }
            Fail(f.Failure);
        }
        else
        {
            Succeed();
        }
    }
}
