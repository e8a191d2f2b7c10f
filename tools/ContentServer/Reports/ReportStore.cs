using System.Threading.Channels;

namespace ContentServer.Reports;

/// <summary>
/// Writes reports from one background writer in batches: bounded queues in front of the database, so a
/// flood costs queue slots, not memory or time on the request. A report that finds its queue full is
/// shed and counted. Stage reports are taken at once; a crash report is answered only once the batch
/// that holds it is committed (a group commit: every crash waiting goes into the next batch, ahead of
/// the stage reports), since the device deletes its copy on success. After each batch the writer
/// applies the retention and the size cap.
/// </summary>
public sealed class ReportStore : IAsyncDisposable, IDisposable
{
    private static readonly TimeSpan MaintenanceInterval = TimeSpan.FromHours(1);

    private readonly Channel<object> _queue;
    private readonly Channel<PendingCrash> _crashes;
    private readonly Task _writer;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private long _queuedBytes;
    private long _stageShed, _crashShed, _rateLimited;
    private long _stageShedTotal, _crashShedTotal, _rateLimitedTotal, _stageAccepted, _crashAccepted, _writeFailures;
    private DateTimeOffset _nextMaintenance = DateTimeOffset.MinValue;
    private long _storedBytes;
    private int _disposed;

    public ReportDatabase Database { get; }

    public ReportLimits Limits { get; }

    /// <summary>Where the reports are kept (SQLite file, or PostgreSQL address without the password).</summary>
    public string DatabasePath => Database.Location;

    public ReportStore(ReportDatabase database, ReportLimits limits, TimeProvider time, Action<string> log)
    {
        Database = database;
        Limits = limits;
        _time = time;
        _log = log;
        Database.Migrate();
        _storedBytes = Database.Totals().StoredBytes;
        // The queue holds the reports plus flush markers; reports are refused at the capacity, markers wait.
        _queue = Channel.CreateBounded<object>(new BoundedChannelOptions(limits.QueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _crashes = Channel.CreateBounded<PendingCrash>(new BoundedChannelOptions(limits.QueueCapacity) { SingleReader = true });
        _writer = Task.Run(WriteLoop);
    }

    /// <summary>Reports waiting for the writer.</summary>
    public int QueueLength => (_queue.Reader.CanCount ? _queue.Reader.Count : 0) + (_crashes.Reader.CanCount ? _crashes.Reader.Count : 0);

    /// <summary>Reports accepted, shed and refused by this instance since it started.</summary>
    public (long StageAccepted, long CrashAccepted, long StageShed, long CrashShed, long RateLimited, long WriteFailures) InstanceCounts =>
        (Interlocked.Read(ref _stageAccepted), Interlocked.Read(ref _crashAccepted), Interlocked.Read(ref _stageShedTotal),
            Interlocked.Read(ref _crashShedTotal), Interlocked.Read(ref _rateLimitedTotal), Interlocked.Read(ref _writeFailures));

    /// <summary>Stored bytes as the store counts them (what the size cap applies to).</summary>
    public long StoredBytes => Interlocked.Read(ref _storedBytes);

    /// <summary>Queues a stage report; false when the queue is full and the report was shed.</summary>
    public bool TryAdd(StageReport report, DateTimeOffset receivedAt)
    {
        if (_queue.Writer.TryWrite(new PendingStage(report, receivedAt)))
        {
            Interlocked.Increment(ref _stageAccepted);
            return true;
        }
        Interlocked.Increment(ref _stageShed);
        Interlocked.Increment(ref _stageShedTotal);
        return false;
    }

    /// <summary>
    /// Stores a crash report: completes once the batch holding it is committed (<see cref="CrashStored.Stored"/>),
    /// at once when the queue (by count or by bytes) is full and the report was shed, or with
    /// <see cref="CrashStored.Failed"/> when the write failed or did not end within <paramref name="wait"/>.
    /// </summary>
    /// <param name="network">The sender's network (<see cref="Limits.ClientNetwork.Key"/>): retention keeps the texts seen from the most networks.</param>
    public async Task<CrashStored> StoreAsync(CrashReport report, DateTimeOffset receivedAt, long? network, TimeSpan wait,
        CancellationToken cancellationToken = default)
    {
        long bytes = report.Text.Length * sizeof(char);
        var pending = new PendingCrash(report, receivedAt, network);
        if (Interlocked.Add(ref _queuedBytes, bytes) > Limits.QueueBytes || !_crashes.Writer.TryWrite(pending))
        {
            Interlocked.Add(ref _queuedBytes, -bytes);
            Interlocked.Increment(ref _crashShed);
            Interlocked.Increment(ref _crashShedTotal);
            return CrashStored.Shed;
        }
        Interlocked.Increment(ref _crashAccepted);
        try
        {
            return await pending.Written.Task.WaitAsync(wait, cancellationToken).ConfigureAwait(false) ? CrashStored.Stored : CrashStored.Failed;
        }
        catch (Exception ex) when (ex is TimeoutException or OperationCanceledException)
        {
            // It may still be written; the device sends it again and the copy only raises its count.
            return CrashStored.Failed;
        }
    }

    /// <summary>Counts a report refused by the per-client rate limit.</summary>
    public void CountRateLimited()
    {
        Interlocked.Increment(ref _rateLimited);
        Interlocked.Increment(ref _rateLimitedTotal);
    }

    /// <summary>Completes when every report queued before the call has been written (or its write has failed).</summary>
    public async Task FlushAsync(CancellationToken cancellationToken = default)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await _queue.Writer.WriteAsync(done, cancellationToken).ConfigureAwait(false);
        await done.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The shared totals, after what was queued so far is written.</summary>
    public ReportTotals Totals()
    {
        FlushAsync().GetAwaiter().GetResult();
        return Database.Totals();
    }

    /// <summary>Stage and crash reports accepted, after what was queued so far is written.</summary>
    public (long StageReports, long CrashReports) Counts()
    {
        var totals = Totals();
        return (totals.StageReports, totals.CrashReports);
    }

    /// <summary>The newest stage rows, after what was queued so far is written.</summary>
    public IReadOnlyList<StoredStageReport> RecentStageReports(int limit)
    {
        FlushAsync().GetAwaiter().GetResult();
        return Database.RecentStage(limit);
    }

    /// <summary>The most recently seen crash texts, whole, after what was queued so far is written.</summary>
    public IReadOnlyList<StoredCrashReport> RecentCrashReports(int limit)
    {
        FlushAsync().GetAwaiter().GetResult();
        return Database.RecentCrashes(limit, int.MaxValue);
    }

    // The writer's pending waits on the two queues, kept across batches: a fresh wait on an idle queue at
    // every batch would pile up waiters there until its next report.
    private Task<bool>? _stageWait, _crashWait;

    // True when either queue has work; false once both are completed and empty.
    private async Task<bool> WaitForWork()
    {
        while (true)
        {
            var stage = _stageWait ??= _queue.Reader.WaitToReadAsync().AsTask();
            var crashes = _crashWait ??= _crashes.Reader.WaitToReadAsync().AsTask();
            bool stageReady = stage.IsCompleted && stage.Result, crashReady = crashes.IsCompleted && crashes.Result;
            if (stageReady) _stageWait = null;
            if (crashReady) _crashWait = null;
            if (stageReady || crashReady) return true;
            if (stage.IsCompleted && crashes.IsCompleted) return false;
            await (stage.IsCompleted ? crashes : crashes.IsCompleted ? stage : (Task)Task.WhenAny(stage, crashes)).ConfigureAwait(false);
        }
    }

    private async Task WriteLoop()
    {
        var reader = _queue.Reader;
        var batch = new List<PendingReport>();
        var crashes = new List<PendingCrash>();
        var flushed = new List<TaskCompletionSource>();
        while (await WaitForWork().ConfigureAwait(false))
        {
            long bytes = 0;
            TakeCrashes(crashes, ref bytes);
            while (batch.Count + crashes.Count < Limits.BatchSize && bytes < Limits.BatchBytes && flushed.Count == 0 && reader.TryRead(out var item))
            {
                if (item is TaskCompletionSource marker) flushed.Add(marker);
                else batch.Add((PendingReport)item);
            }
            // A crash queued before a flush marker is in the crash queue by the time the marker is read (it joins
            // this batch unless the batch is already at its byte cap).
            if (flushed.Count > 0) TakeCrashes(crashes, ref bytes);
            batch.AddRange(crashes);
            var deltas = new CounterDeltas(Interlocked.Exchange(ref _stageShed, 0), Interlocked.Exchange(ref _crashShed, 0),
                Interlocked.Exchange(ref _rateLimited, 0));
            var written = false;
            try
            {
                if (batch.Count > 0 || deltas != default) WriteWithRetry(batch, deltas);
                written = true;
                Maintain();
            }
            catch (Exception ex)
            {
                // The reports are lost, the writer is not: the next batch may find the database back.
                if (!written) Interlocked.Add(ref _writeFailures, batch.Count);
                _log($"report store: {(written ? "maintenance after a batch failed" : $"{batch.Count} reports not written")}: {ex.GetType().Name}: {ex.Message}");
            }
            foreach (var crash in crashes) crash.Written.TrySetResult(written);
            crashes.Clear();
            batch.Clear();
            foreach (var marker in flushed) marker.TrySetResult();
            flushed.Clear();
        }
    }

    private void TakeCrashes(List<PendingCrash> crashes, ref long bytes)
    {
        while (crashes.Count < Limits.BatchSize && bytes < Limits.BatchBytes && _crashes.Reader.TryRead(out var crash))
        {
            long size = crash.Report.Text.Length * sizeof(char);
            bytes += size;
            Interlocked.Add(ref _queuedBytes, -size);
            crashes.Add(crash);
        }
    }

    // Instances sharing PostgreSQL may still collide (a deadlock or a serialisation failure): the
    // database says so, and the batch is tried again as a whole.
    private void WriteWithRetry(List<PendingReport> batch, CounterDeltas deltas)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                Database.Write(batch, deltas, Limits);
                return;
            }
            catch (System.Data.Common.DbException ex) when (ex.IsTransient && attempt < 5)
            {
                _log($"report store: batch of {batch.Count} retried: {ex.Message}");
            }
        }
    }

    private void Maintain()
    {
        var now = _time.GetUtcNow();
        if (now >= _nextMaintenance)
        {
            _nextMaintenance = now + MaintenanceInterval;
            Database.DeleteStageBefore(DateOnly.FromDateTime(now.UtcDateTime).AddDays(-(Limits.StageRetentionDays - 1)));
        }
        var stored = Database.Totals().StoredBytes;
        // Evict at 60 % of the cap, down to half of it: the count leaves out page slack, the WAL and
        // free pages, and one batch may add up to BatchBytes before the next check.
        if (stored > Limits.MaxDatabaseBytes * 6 / 10)
        {
            stored = Database.EvictDownTo(Limits.MaxDatabaseBytes / 2);
            _log($"report store: oldest reports evicted to stay under {Limits.MaxDatabaseBytes / (1024 * 1024)} MiB");
        }
        Interlocked.Exchange(ref _storedBytes, stored);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _queue.Writer.TryComplete();
        _crashes.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
        Database.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>What became of a crash report handed to <see cref="ReportStore.StoreAsync"/>.</summary>
public enum CrashStored
{
    /// <summary>Committed to the database.</summary>
    Stored,

    /// <summary>Refused at once: the queue was full.</summary>
    Shed,

    /// <summary>Not known to be stored: the write failed or took too long.</summary>
    Failed,
}
