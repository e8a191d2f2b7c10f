using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// Fetches the missing bundles of a verified manifest that is not the active one (a release published
/// ahead of its day) into the cache, in the background, one bundle at a time: by the same rules as a
/// download (resumed partial files, deltas against cached bundles, size and SHA-256 checked before a
/// file is renamed in), but never made active, so asset loads of the active release never see it.
/// Failures are logged and the pre-download tries again after a back-off that doubles up to
/// <see cref="PreDownloadOptions.MaxBackOffSeconds"/>; it ends only when every file is verified
/// (<see cref="OperationState.Succeeded"/>) or when it is cancelled or its package shuts down
/// (<see cref="OperationState.Failed"/>, <see cref="PackageFailureKind.Cancelled"/>). Callbacks and
/// state changes happen on the main thread.
/// </summary>
public sealed class PreDownload : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _gate = new();
    private readonly TransferPace _pace;
    private readonly GameRequests.Marks _gameRequests;
    private volatile bool _downloadsRunning;
    private TaskCompletionSource? _wake;
    private double _wakeAt;
    private double _now;
    private long _doneBytes;
    private int _doneCount;
    private int _failedRounds;

    internal PreDownload(AssetPackage package, PackageManifest manifest, IReadOnlyList<ManifestBundle> missing, PreDownloadOptions options)
        : base(package.Context)
    {
        _package = package;
        Manifest = manifest;
        Options = options;
        TotalCount = missing.Count;
        TotalBytes = missing.Sum(f => f.Size);
        _now = package.Context.Time;
        _gameRequests = GameRequests.For(package.Context);
        _pace = new TransferPace(Math.Max(4096, options.PieceBytes))
        {
            // The game first: its requests, and downloads of the active release it waits for.
            GiveWay = () => _gameRequests.Any || _downloadsRunning,
        };
    }

    /// <summary>The release whose files are fetched.</summary>
    public PackageManifest Manifest { get; }

    public PreDownloadOptions Options { get; }

    /// <summary>Files missing when the pre-download started, and their sizes.</summary>
    public int TotalCount { get; }

    public long TotalBytes { get; }

    /// <summary>Files verified in the cache so far, and their sizes.</summary>
    public int DoneCount => Volatile.Read(ref _doneCount);

    public long DoneBytes => Interlocked.Read(ref _doneBytes);

    /// <summary>The cap as of the last frame, in bytes per second.</summary>
    public double BytesPerSecond => _pace.BytesPerSecond;

    /// <summary>Rounds that ended in a failure so far (each followed by a back-off).</summary>
    public int FailedRounds => Volatile.Read(ref _failedRounds);

    /// <summary>Stops the pre-download; what it verified and its partial files stay for the next one.</summary>
    public void Cancel() => _cancel.Cancel();

    internal void Start(Func<Task<(PackageManifest Manifest, ManifestBundle[] Files)?>> verifiedFiles)
    {
        State = OperationState.Running;
        var token = _cancel.Token;
        token.Register(WakeNow);
        Task.Run(async () =>
        {
            PackageFailure? failure = null;
            try
            {
                failure = await RunAsync(verifiedFiles, token).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                failure = token.IsCancellationRequested ? PackageFailure.Cancelled : PackageHttp.Classify(ex);
            }
            _package.SaveIndexSoon();
            Context.Post(() => Finish(failure));
        });
    }

    private async Task<PackageFailure?> RunAsync(Func<Task<(PackageManifest Manifest, ManifestBundle[] Files)?>> verifiedFiles, CancellationToken token)
    {
        if (await verifiedFiles().ConfigureAwait(false) is not var (manifest, files))
            return new(PackageFailureKind.Untrusted, $"{Manifest.PackageName} {Manifest.PackageVersion}: no verified copy of this manifest in the cache");
        var transfers = _package.Transfers;
        var planning = new DeltaPlanning(manifest, _package.Cache, transfers, _pace);
        var pending = new Queue<ManifestBundle>(files);
        Log.Info($"Pre-download of {Manifest.PackageName} {Manifest.PackageVersion}: {pending.Count} files, {TotalBytes / 1e6:0.0} MB");
        double backOff = Options.FirstBackOffSeconds;
        while (pending.Count > 0)
        {
            if (token.IsCancellationRequested) return PackageFailure.Cancelled;
            var bundle = pending.Peek();
            var error = await transfers.FetchWithAttemptsAsync(bundle, Options.RetryCount, Options.TimeoutSeconds, planning, _ => { }, null, token, _pace).ConfigureAwait(false);
            if (error is null)
            {
                pending.Dequeue();
                Interlocked.Add(ref _doneBytes, bundle.Size);
                Interlocked.Increment(ref _doneCount);
                backOff = Options.FirstBackOffSeconds;
                continue;
            }
            if (token.IsCancellationRequested) return PackageFailure.Cancelled;
            // A file that keeps failing (gone from the server, damaged there) goes last, so it holds back no other.
            pending.Enqueue(pending.Dequeue());
            Interlocked.Increment(ref _failedRounds);
            Log.Warning($"Pre-download of {Manifest.PackageName} {Manifest.PackageVersion}: {bundle.FileName} failed ({error.Value.Message}); next try in {backOff:0} s");
            await DelayAsync(backOff).ConfigureAwait(false);
            backOff = Math.Min(backOff * 2, Options.MaxBackOffSeconds);
        }
        Log.Info($"Pre-download of {Manifest.PackageName} {Manifest.PackageVersion} complete: every file is in the cache, not active");
        return null;
    }

    /// <summary>Waits <paramref name="seconds"/> on the engine clock (tests move a manual one); ends at once on cancellation.</summary>
    private Task DelayAsync(double seconds)
    {
        lock (_gate)
        {
            _wakeAt = _now + seconds;
            _wake = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (_cancel.IsCancellationRequested) _wake.TrySetResult();
            return _wake.Task;
        }
    }

    private void WakeNow()
    {
        lock (_gate) _wake?.TrySetResult();
    }

    /// <summary>Main thread, once per frame while running.</summary>
    internal void Update(double now)
    {
        _downloadsRunning = _package.DownloadsRunning;
        _gameRequests.Refresh();
        _pace.BytesPerSecond = Options.MaxBytesPerSecond > 0 ? Options.MaxBytesPerSecond : Options.LinkShare * LinkRate();
        _pace.Update(now);
        lock (_gate)
        {
            _now = now;
            if (_wake is not null && now >= _wakeAt)
            {
                _wake.TrySetResult();
                _wake = null;
            }
        }
    }

    private double LinkRate()
    {
        var measured = _package.Transfers.Connections.Link.Current.BytesPerSecond;
        return measured > 0 ? measured : LinkEstimate.AssumedBytesPerSecond;
    }

    private void Finish(PackageFailure? failure)
    {
        _package.RemovePreDownload(this);
        if (failure is { } f) Fail(f);
        else Succeed();
    }
}
